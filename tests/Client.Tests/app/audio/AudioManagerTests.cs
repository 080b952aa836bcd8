/*
 * Drives the audio manager inside a hosted runtime, mostly through the LuaHelper functions, and
 * checks what reaches the sound device and the console. AudioContent builds the clips and the
 * sound table once for the test class. A test that needs the manager opens an Env, which installs
 * a RecordingAudioDevice, adds the manager and steps one frame so that the table is read. After
 * that a test moves time by stepping frames of a tenth of a second. The current track number is
 * static and the sound switch is a stored preference, so the class sits in the collection that
 * does not run in parallel.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using Client.Tests.app.resources;
using Client.Tests.app.framework;

namespace Client.Tests.app.audio;

/// <summary>The audio table of the tests: a click, an event sound and 1 s music tracks.</summary>
public sealed class AudioContent : IDisposable
{
    /// <summary>
    /// A sound is found by its number within its type: number 1 is the click under type 0 and
    /// track_a under type 1000. Music number 5 is listed twice, and the tests expect track_a, the
    /// earlier entry. The table writes the clip paths in lower case while the files lie under
    /// Audio, and the clips are still found.
    /// </summary>
    public readonly ShippedContent Content = new(new Dictionary<string, byte[]>
    {
        ["Audio/click.wav"] = ShippedContent.Wav(0.1f),
        ["Audio/event.wav"] = ShippedContent.Wav(0.2f),
        ["Audio/track_a.wav"] = ShippedContent.Wav(1f),
        ["Audio/track_b.wav"] = ShippedContent.Wav(1f),
        ["Audio/AudioCfg.json"] = Encoding.UTF8.GetBytes("""
            { "AudioData": [
              { "ID": 1, "Type": 0, "Clip": { "asset": "audio/click.wav" } },
              { "ID": 2, "Type": 100, "Clip": { "asset": "audio/event.wav" } },
              { "ID": 5, "Type": 1000, "Clip": { "asset": "audio/track_a.wav" } },
              { "ID": 5, "Type": 1000, "Clip": { "asset": "audio/track_b.wav" } },
              { "ID": 7, "Type": 1000, "Clip": { "asset": "audio/track_b.wav" } },
              { "ID": 1, "Type": 1000, "Clip": { "asset": "audio/track_a.wav" } },
              { "ID": 2, "Type": 1000, "Clip": { "asset": "audio/track_b.wav" } },
              { "ID": 3, "Type": 1000, "Clip": { "asset": "audio/track_a.wav" } },
              { "ID": 4, "Type": 1000, "Clip": { "asset": "audio/track_b.wav" } },
              { "ID": 6, "Type": 1000, "Clip": { "asset": "audio/track_a.wav" } },
              { "ID": 8, "Type": 1000, "Clip": { "asset": "audio/track_b.wav" } }
            ] }
            """),
    });

    public void Dispose() => Content.Dispose();
}

/// <summary>A device that writes down what the sources ask of it.</summary>
public sealed class RecordingAudioDevice : IAudioDevice
{
    /// <summary>
    /// Entries keep the order of the calls, one verb and the clip name for each, so a test can
    /// compare whole sequences and not just counts.
    /// </summary>
    public readonly List<string> Calls = new();

    public string Name => "recording";

    public void Play(AudioSource source) => Calls.Add("play " + source.Clip?.Name);
    public void Stop(AudioSource source) => Calls.Add("stop " + source.Clip?.Name);
    public void Pause(AudioSource source) => Calls.Add("pause " + source.Clip?.Name);
    public void Resume(AudioSource source) => Calls.Add("resume " + source.Clip?.Name);
    /// <summary>
    /// Logged under its own verb, so a one-shot does not show up in Plays(). The volume scale is
    /// not written down.
    /// </summary>
    public void PlayOneShot(AudioSource source, AudioClip clip, float volumeScale) => Calls.Add("shot " + clip.Name);
    /// <summary>
    /// Nothing is advanced here, yet a source's Time still moves when frames are stepped, so
    /// playback time in these tests does not depend on the device.
    /// </summary>
    public void Update(AudioSource source) { }
    public void Release(AudioSource source) { }

    /// <summary>
    /// The space after the verb is part of the prefix and stays in the result, so callers compare
    /// with texts such as "play track_a".
    /// </summary>
    public string[] Plays() => Calls.Where(c => c.StartsWith("play ", StringComparison.Ordinal)).ToArray();
}

[Collection(GlobalState.Name)]
public class AudioManagerTests : IClassFixture<AudioContent>
{
    /// <summary>
    /// Shared by the tests of the class and disposed by the test framework after the last of them,
    /// so Env must leave it alone.
    /// </summary>
    private readonly AudioContent m_content;

    public AudioManagerTests(AudioContent content) => m_content = content;

    /// <summary>
    /// One running client with the audio manager on it. A test disposes it at its end, which also
    /// clears the stored sound switch for the next test.
    /// </summary>
    private sealed class Env : IDisposable
    {
        public readonly BundleEnv Bundles;
        public readonly RecordingAudioDevice Device = new();
        public readonly AudioManager Audio;

        public Env(AudioContent content, bool withTable = true)
        {
            // Without the table the host runs on a separate content set, in which the sound
            // numbers used by the tests lead to no clip.
            Bundles = new BundleEnv(withTable ? content.Content.Shipped : new BundleContent().Shipped);
            // Set before the manager is added, so that no call made by its sources can go to
            // another device.
            Bundles.Fx.Host.Runtime.AudioDevice = Device;
            // A switch left in the preferences would silence button and event sounds, so a test
            // starts with none stored and writes its own afterwards.
            Prefs.DeleteKey(AudioManager.SoundPrefKey);
            Audio = Bundles.Fx.Facade.AddManager<AudioManager>()!;
            Bundles.Fx.Host.Step(); // the first frame reads the table
        }

        /// <summary>
        /// Three frames are 0.3 s; a music track of 1 s therefore needs about ten.
        /// </summary>
        public void Step(int frames = 1) => Bundles.Fx.Host.StepFrames(frames, 0.1f);

        public AudioSource Source(AudioEventType type) => Audio.GetAudioSource(type)!;

        public void Dispose()
        {
            Prefs.DeleteKey(AudioManager.SoundPrefKey);
            Bundles.Dispose();
        }
    }

    /// <summary>
    /// Sounds are allowed when nothing is stored or when the value is exactly "on". "On" can be
    /// read but does not match, so it counts as off without a log line; a number, an array or plain
    /// text cannot be read as a switch and counts as off too.
    /// </summary>
    public static TheoryData<string?, bool> SoundSwitches => new()
    {
        { null, true },
        { """{"value":"on"}""", true },
        { """{"value":"off"}""", false },
        { """{"value":"On"}""", false },
        { """{"value":1}""", false },
        { "not json", false },
        { "[1,2]", false },
    };

    [Theory]
    [MemberData(nameof(SoundSwitches))]
    public void The_sound_switch_gates_button_and_event_sounds_but_not_music(string? stored, bool allowed)
    {
        using var env = new Env(m_content);
        // Written after Env has started the manager, because its constructor deletes the key. The
        // expected results hold only if the switch is read when a sound is asked for, not once at
        // start.
        if (stored is not null)
            Prefs.SetString(AudioManager.SoundPrefKey, stored);

        LuaHelper.PlayButtonAudio(1);
        LuaHelper.PlayEventAudio(2);
        LuaHelper.PlayBGM(5);

        string[] expected = allowed ? ["play click", "play event", "play track_a"] : ["play track_a"];
        Assert.Equal(expected, env.Device.Plays());
        // The button and the event sound each read the switch and each log the failure, which
        // makes two lines; music does not look at it and adds none.
        bool unreadable = stored is "not json" or "[1,2]" or """{"value":1}""";
        Assert.Equal(unreadable ? 2 : 0, env.Bundles.Console.Lines.Count(l => l.Text.Contains("sound switch is not readable")));
    }

    [Fact]
    public void A_track_starts_once_until_it_is_stopped_and_a_number_keeps_its_first_sound()
    {
        using var env = new Env(m_content);
        LuaHelper.PlayBGM(5);
        env.Step(3);
        LuaHelper.PlayBGM(5);
        Assert.Equal(["play track_a"], env.Device.Plays());
        // Three frames of 0.1 s have passed, and the second request for track 5 has not set the
        // position back to zero.
        Assert.Equal(0.3f, env.Source(AudioEventType.BACK_GROUND).Time, 3);
        Assert.True(env.Source(AudioEventType.BACK_GROUND).Loop);

        LuaHelper.StopBGM();
        Assert.Null(env.Source(AudioEventType.BACK_GROUND).Clip);
        // Stopping the music replaces the current number, so the next request for 5 no longer
        // matches it and starts the track again.
        Assert.Equal(-2, AudioManager.m_audioId);
        LuaHelper.PlayBGM(5);
        Assert.Equal(["play track_a", "play track_a"], env.Device.Plays());
    }

    [Fact]
    public void After_stopping_everything_the_current_track_stays_current_and_the_playlist_moves_on()
    {
        using var env = new Env(m_content);
        LuaHelper.PlayBGM(5);
        env.Audio.SetBGMIDList([7]);
        env.Step(2);
        Assert.Equal(["play track_a"], env.Device.Plays()); // the looping track holds the list back

        // Unlike StopBGM, this leaves 5 as the current number. The request that follows is taken
        // as a repeat and plays nothing, but the source is now silent, so the next frame lets the
        // waiting list start 7.
        LuaHelper.StopAllAudio();
        LuaHelper.PlayBGM(5);
        Assert.Equal(["play track_a"], env.Device.Plays());
        env.Step();
        Assert.Equal(["play track_a", "play track_b"], env.Device.Plays());
        Assert.Equal(7, AudioManager.m_audioId);
    }

    [Fact]
    public void A_list_of_one_track_plays_it_again_after_its_length()
    {
        using var env = new Env(m_content);
        env.Audio.SetBGMIDList([7]);
        env.Step();
        Assert.Equal(["play track_b"], env.Device.Plays());
        AudioSource bg = env.Source(AudioEventType.BACK_GROUND);
        // A track started from a list does not loop; its end is the signal for the list to move
        // on, and a list of one moves on to the same track.
        Assert.False(bg.Loop);

        // The frame count includes the frame stepped by Env and the one that started the track.
        // With about ten frames for the second of sound, the repeat falls near frame 12, well
        // below the limit of 40 steps.
        Assert.True(env.Bundles.Fx.Host.StepUntil(() => env.Device.Plays().Length == 2, 40, 0.1f));
        // One second of clip, then the frame that sees it stopped starts it again.
        Assert.InRange(env.Bundles.Fx.Host.Runtime.FrameCount, 11, 14);
    }

    [Fact]
    public void A_paused_playlist_stays_on_its_track_and_resumes_it()
    {
        using var env = new Env(m_content);
        env.Audio.SetBGMIDList([7, 8]);
        env.Step();
        Assert.Equal(["play track_b"], env.Device.Plays());
        env.Step(3);
        LuaHelper.PauseAudios();
        // Three seconds pass against a track of one second. A paused source must not be taken for
        // a finished one, or the list would have gone on to 8.
        env.Step(30); // longer than the track
        Assert.Equal(["play track_b"], env.Device.Plays());
        Assert.Equal(7, AudioManager.m_audioId);
        LuaHelper.ResumeAudios();
        Assert.True(env.Source(AudioEventType.BACK_GROUND).IsPlaying);
        Assert.Contains("resume track_b", env.Device.Calls);
    }

    /// <summary>
    /// The position in the list outlives the list. After the third entry the next index is 3: in a
    /// list of five that is the fourth entry, 4, while in a list of two it lies past the end and
    /// play returns to the first entry, 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2, 3, 4, 6 }, 4)]
    [InlineData(new[] { 1, 2 }, 1)]
    public void A_second_list_goes_on_from_where_the_first_one_was(int[] second, int firstPlayed)
    {
        using var env = new Env(m_content);
        env.Audio.SetBGMIDList([8, 7, 5]);
        env.Step();
        for (int i = 0; i < 2; i++)
        {
            // Stopping the source directly stands for the end of a track without stepping its full
            // second; the manager notices the silence in the next frame and plays the next entry.
            env.Source(AudioEventType.BACK_GROUND).Stop();
            env.Step();
        }
        Assert.Equal(5, AudioManager.m_audioId); // the third entry

        env.Audio.SetBGMIDList(second);
        env.Source(AudioEventType.BACK_GROUND).Stop();
        env.Step();
        Assert.Equal(firstPlayed, AudioManager.m_audioId);
    }

    /// <summary>
    /// A percent is divided by 100 and held between 0 and 1, so 500 becomes 1 and reads back as
    /// 100, and -20 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(50, 0.5f, 50)]
    [InlineData(500, 1f, 100)]
    [InlineData(-20, 0f, 0)]
    public void Volumes_are_percents_clamped_to_the_range(int percent, float volume, int readBack)
    {
        using var env = new Env(m_content);
        LuaHelper.SetBGMVolume(percent);
        LuaHelper.SetEffectVolume(percent);
        Assert.Equal(volume, env.Audio.MusicVolume);
        Assert.Equal(readBack, env.Audio.GetVolume());
        Assert.Equal(volume, env.Source(AudioEventType.BACK_GROUND).Volume);
        Assert.Equal(volume, env.Source(AudioEventType.EVENT).Volume);
        Assert.Equal(volume, env.Audio.EffectVolume);
    }

    [Fact]
    public void Muting_takes_a_known_kind_only()
    {
        using var env = new Env(m_content);
        GameObject sources = env.Bundles.Fx.Root.Transform.Find(AudioManager.SourcesObjectName)!.GameObject;
        LuaHelper.MuteAudio(100, true);
        Assert.True(env.Source(AudioEventType.EVENT).Mute);
        LuaHelper.MuteAudio(7, true);
        // The event source, made by the call for kind 100, is the one component present: sources
        // appear as their kind is asked for, and the unknown kind 7 has added none.
        Assert.Single(sources.GetComponents<AudioSource>());
        Assert.Contains(env.Bundles.Console.Lines, l => l.Type == LogType.Warning && l.Text.Contains("MuteAudio: 7 is no sound kind"));
    }

    [Fact]
    public void Without_a_table_every_sound_is_logged_missing_and_the_track_number_still_becomes_current()
    {
        using var env = new Env(m_content, withTable: false);
        LuaHelper.PlayButtonAudio(1);
        LuaHelper.PlayBGM(5);
        Assert.Empty(env.Device.Plays());
        Assert.Equal(2, env.Bundles.Console.Lines.Count(l => l.Text.Contains(AudioManager.NoClipText)));
        // The number is taken over even though no clip was found, so a later request for the same
        // track would count as a repeat.
        Assert.Equal(5, AudioManager.m_audioId);
    }

    [Theory]
    [InlineData(PointerEventData.InputButton.Left, AudioEventType.BUTTON_CLICK, true)]
    [InlineData(PointerEventData.InputButton.Right, AudioEventType.BUTTON_CLICK, false)]
    [InlineData(PointerEventData.InputButton.Left, AudioEventType.EVENT, false)]
    public void A_button_plays_its_click_for_the_primary_button_only(PointerEventData.InputButton button, AudioEventType kind, bool plays)
    {
        using var env = new Env(m_content);
        var go = new GameObject("Button");
        ButtonAudioComponent c = go.AddComponent<ButtonAudioComponent>();
        c.m_AudioID = 1;
        c.m_EventType = kind;
        c.OnPointerClick(new PointerEventData(null) { Button = button });
        Assert.Equal(plays ? ["play click"] : [], env.Device.Plays());
    }

    /// <summary>
    /// The array passed in is itself reordered. With two entries the one place to draw is the
    /// first, so they swap whatever the seed; one entry or none stays as it is.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4, 9 }, new[] { 9, 4 })]
    [InlineData(new[] { 3 }, new[] { 3 })]
    [InlineData(new int[0], new int[0])]
    public void The_shuffle_draws_from_all_but_the_last_place(int[] ids, int[] expected)
    {
        LuaHelper.Shuffle(ids, new Random(3));
        Assert.Equal(expected, ids);
    }

    [Fact]
    public void Without_an_audio_manager_the_functions_do_nothing()
    {
        // The root carries no audio manager here. The test passes if none of the calls throws.
        using var fx = new RootFixture();
        LuaHelper.PlayBGM(5);
        LuaHelper.PlayAndSetBGMList([1, 2]);
        LuaHelper.StopAudioByType(AudioEventType.EVENT);
        LuaHelper.MuteAudio(0, true);
    }
}
