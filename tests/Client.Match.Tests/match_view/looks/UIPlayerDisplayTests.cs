/*
 * Drives one player's UIPlayerDisplay through its public calls and a simulated clock, then reads
 * which panels are active and what their texts hold. The fixture creates the player and owns the
 * time: nothing counts down or hides until Advance is called. The tests cover the probability
 * panel, the name panel, the skill banners and the player's name, with expected times taken from
 * the display's own timers.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class UIPlayerDisplayTests : IDisposable
{
    private readonly LookFixture _f = new();
    private readonly UIPlayerDisplay _o;

    public UIPlayerDisplayTests() => _o = _f.Player(0).uiPlayerDisplay!;

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Colours are compared as rounded bytes, so tiny float differences left by blending do not
    /// fail a test.
    /// </summary>
    private static (int, int, int, int) Bytes(Color c) =>
        ((int)MathF.Round(c.r * 255), (int)MathF.Round(c.g * 255), (int)MathF.Round(c.b * 255), (int)MathF.Round(c.a * 255));

    private static bool Shown(Component? c) => c!.GameObject.ActiveSelf;

    /// <summary>
    /// The rows sit near the colour limits: 80 is still yellow while 81 is green, and 49 is already
    /// red.
    /// </summary>
    [Theory]
    [InlineData(65, "yellow")]
    [InlineData(49, "red")]
    [InlineData(81, "green")]
    [InlineData(80, "yellow")]
    public void A_probability_counts_down_from_100_to_its_value_and_colour(int probability, string colour)
    {
        _o.CastProbability(probability, 1);
        Assert.Equal(("100%", "射门"), (_o.txtRate!.Content, _o.txtRateName!.Content));
        Assert.True(Shown(_o.rateTransform));
        // 0.4 s is enough for the count to run from 100% down to the value, and short enough that
        // the panel's text can still be read.
        _f.Advance(0.4f);
        Color expected = colour switch { "red" => _o.rateColor3, "green" => _o.rateColor1, _ => _o.rateColor2 };
        Assert.Equal(probability + "%", _o.txtRate.Content);
        Assert.Equal(Bytes(expected), Bytes(_o.txtRate.Color));
        Assert.False(Shown(_o.nameTransform));
    }

    [Fact]
    public void Other_actions_show_the_name_panel_and_bad_calls_show_nothing()
    {
        // Neither call may open a panel: the first has probability 0, the second action type 0.
        _o.CastProbability(0, 3);
        _o.CastProbability(40, 0);
        Assert.False(Shown(_o.rateTransform) || Shown(_o.nameTransform));
        // Type 6 is a valid action that opens the name panel instead of the rate panel.
        _o.CastProbability(50, 6);
        Assert.True(Shown(_o.nameTransform));
        Assert.False(Shown(_o.rateTransform));
    }

    [Fact]
    public void Each_probability_keeps_its_own_timer()
    {
        _o.CastProbability(60, 2);
        _f.Advance(1f);
        // This call comes at 1.0 s and the check at 1.6 s, so the panel is hidden although the
        // second probability is only 0.6 s old.
        _o.CastProbability(70, 3);
        _f.Advance(0.6f);                          // the first call's 1.5 s are over
        Assert.False(Shown(_o.rateTransform));
    }

    [Fact]
    public void Banners_take_free_slots_and_fall_back_to_the_lowest_free_one()
    {
        var skill = new PlayerSkill { Name = "Volley", Tip = "tip", Icon = "i1" };
        var slots = new List<int>();
        for (int i = 0; i < 4; i++)
        {
            _o.CastSkill(true, skill);
            slots.Add(_o.skillIndex);
        }
        // No time passes between the casts, so the three slots fill in order and the fourth cast
        // comes back to slot 0.
        Assert.Equal([0, 1, 2, 0], slots);
        Assert.Equal("Volley", _o.transFormList[0].Find("PlayerSkill/Name")!.GameObject.GetComponent<Engine.UI.Text>()!.Content);
        _f.Advance(1.7f);
        // The index is set by hand to the last slot, so the 0 below must come from the new cast.
        _o.skillIndex = 2;
        _o.CastSkill(true, skill);
        Assert.Equal(0, _o.skillIndex);
    }

    [Fact]
    public void A_forced_name_survives_timed_names_and_a_timed_name_hides_after_3_s()
    {
        _o.DisplayName("Ada", false, true);
        Assert.True(Shown(_o.txtName));
        _f.Advance(3.1f);
        Assert.False(Shown(_o.txtName));

        // The forced name must win over both the text and the timer of the later call: 7 s is well
        // past the 3 s after which a timed name hides.
        _o.SetForceDisplayName(true, "Bo", true);
        _o.DisplayName("Cy", true, true);
        _f.Advance(7f);
        Assert.True(Shown(_o.txtName));
        Assert.Equal("Bo", _o.txtName!.Content);
    }

    [Theory]
    [InlineData(1, "射门65%")]
    [InlineData(10, "开球65%")]
    [InlineData(11, "")]
    [InlineData(0, "")]
    public void The_probability_text_names_the_action(int type, string text) => Assert.Equal(text, UIPlayerDisplay.GetText(65, type));
}
