/*
 * Tests the capture script, a list of "trigger+delay=file" entries separated by semicolons. Parse
 * turns text into a MatchShots, which is then fed by hand with events and with one clock value for
 * each frame. OnFrame answers with the file to shoot now, or null, and with a flag that the run is
 * over. Finish then tells whether every shot was taken, and Failure names the trigger that was
 * not.
 */
using Client.Showcase;

namespace Client.Showcase.Tests;

public sealed class MatchShotsTests
{
    private static MatchShots Parse(string text)
    {
        Assert.True(MatchShots.TryParse(text, out MatchShots? shots, out string? error), error);
        return shots!;
    }

    /// <summary>
    /// Event names are case-sensitive, as "matchend" shows, and one bad entry refuses the whole
    /// script even when the first is valid.
    /// </summary>
    [Theory]
    [InlineData("OnGoul+10=goal.png", "'OnGoul' is not a match event")]
    [InlineData("OnMatchStart+30=a.png;matchend+30=b.png", "'matchend' is not a match event")]
    [InlineData("clock>half+0=a.png", "minute must be a number")]
    [InlineData("OnGoal=goal.png", "must read")]
    public void A_misspelt_trigger_is_an_error(string text, string said)
    {
        Assert.False(MatchShots.TryParse(text, out _, out string? error));
        Assert.Contains(said, error, StringComparison.Ordinal);
    }

    /// <summary>
    /// 30 × 72 / 45 = 48, so 47.9 is just too early and 48.1 is due.
    /// </summary>
    [Theory]
    // the shown clock runs 72 units to a half of 45 minutes: 30' on the board is 48 units
    [InlineData(47.9f, false)]
    [InlineData(48.1f, true)]
    public void The_clock_trigger_takes_the_minutes_on_the_board(float shownClock, bool due)
    {
        MatchShots shots = Parse("clock>30+0=mid.png");

        Assert.Equal(due ? ("mid.png", true) : (null, false), shots.OnFrame(shownClock));
    }

    [Fact]
    public void A_repeated_event_waits_for_its_second_time()
    {
        // The two entries wait for the first and second OnGoal in turn. The delay counts frames:
        // with +1 the frame at 12 gives nothing and the one at 13 takes the shot and ends the run.
        MatchShots shots = Parse("OnGoal+0=first.png;OnGoal+1=second.png");

        shots.OnEvent("OnGoal");
        Assert.Equal(("first.png", false), shots.OnFrame(10));
        Assert.Equal((null, false), shots.OnFrame(11));
        shots.OnEvent("OnGoal");
        Assert.Equal((null, false), shots.OnFrame(12));
        Assert.Equal(("second.png", true), shots.OnFrame(13));
        Assert.True(shots.Finish());
    }

    /// <summary>
    /// Two goals serve a.png and b.png, so c.png lacks a third. 95 minutes would be 152 clock
    /// units, but the match ends at 144, which is 90 minutes.
    /// </summary>
    [Theory]
    [InlineData("OnGoal+0=a.png;OnGoal+0=b.png;OnGoal+0=c.png", "'OnGoal' of c.png")]
    [InlineData("clock>95+0=late.png", "'clock>95' of late.png")]
    public void A_trigger_that_can_no_longer_fire_ends_the_run_as_failed_naming_it(string text, string named)
    {
        MatchShots shots = Parse(text);
        shots.OnEvent("OnGoal");
        shots.OnFrame(20);
        shots.OnEvent("OnGoal");
        shots.OnFrame(30);

        shots.OnEvent("MatchEnd");
        Assert.Equal((null, true), shots.OnFrame(144));
        Assert.False(shots.Finish());
        Assert.Contains(named, shots.Failure, StringComparison.Ordinal);
        Assert.Contains("the match ended first", shots.Failure, StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_that_ends_before_a_trigger_fires_is_failed_naming_it()
    {
        MatchShots shots = Parse("OnMatchStart+30=kickoff.png");
        // A frame passes without any event, so the trigger has not fired at all and its 30 frames
        // never begin to count.
        shots.OnFrame(0);

        Assert.False(shots.Finish());
        Assert.Contains("'OnMatchStart' of kickoff.png never fired", shots.Failure, StringComparison.Ordinal);
    }
}
