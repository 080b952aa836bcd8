/*
 * Drives a VideoPlayer by hand through Advance, with no waiting, and checks its loop events,
 * playing flag, time and texture. xUnit builds a new instance for each case, so each has its own
 * HeadlessHost, which Dispose ends.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class VideoPlayerTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Theory]
    [InlineData(true, 2, true, 0.5)]
    [InlineData(false, 1, false, 2.0)]
    public void Each_end_passed_raises_the_loop_point_and_only_a_looping_clip_goes_on(bool loop, int ends, bool playing, double time)
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.IsLooping = loop;
        player.Clip = new VideoClip { Length = 2 };
        player.Play();
        int seen = 0;
        player.LoopPointReached += _ => seen++;
        player.Advance(1.9);
        Assert.Equal(0, seen);
        // The total is 1.9 + 2.6 = 4.5 on a clip of length 2. Looping passes 2 and 4, giving two
        // events and time 0.5; without looping it stops at 2.0 after one.
        player.Advance(2.6); // past the end, and past the next end when it loops
        Assert.Equal(ends, seen);
        Assert.Equal(playing, player.IsPlaying);
        Assert.Equal(time, player.Time, 6);
    }

    [Fact]
    public void Without_a_clip_nothing_plays_and_the_poster_stands_for_the_picture()
    {
        var player = new GameObject("video").AddComponent<VideoPlayer>();
        player.Play();
        Assert.False(player.IsPlaying);
        var poster = new Engine.Assets.Texture2D("poster", 4, 4);
        player.Clip = new VideoClip { Length = 1, Poster = poster };
        Assert.Same(poster, player.Texture);
    }
}
