/*
 * Plays Script_Timeline_all from start to reset with real clicks, once for each branch. Build
 * makes two directors that share one ball and one goal, four buttons and the scene component, and
 * the test then steps frames until the button for each stage appears. The main director pauses at
 * the wait point, goes on after play, offers left or right, and the chosen director runs to the
 * end. Reset then returns the scene to the main one.
 */
using Engine;
using Engine.Playables;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.timeline;

/// <summary>The branching cut-scene driven by real clicks through the event system.</summary>
[Collection(GlobalState.Name)]
public sealed class BranchingCutSceneTests : IDisposable
{
    /// <summary>
    /// Initialisers run in the order they are written, so the fixture exists before the game
    /// objects below are created.
    /// </summary>
    private readonly PointerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private readonly GameObject _ball = new("CutBall");
    private readonly GameObject _goal = new("Goal");

    // The shipped branches: the ball is shot to the left (main) or to the right (alternative), then the goal shows.
    private (Script_Timeline_all Scene, PlayableDirector Main, PlayableDirector Alt, Button[] Buttons) Build()
    {
        PlayableDirector Director(string name, string timeline)
        {
            var go = new GameObject(name);
            // Kept inactive while it is set up, so that the timeline and its bindings are in place
            // before the director wakes.
            go.SetActive(false);
            go.AddComponent<PlayableDirector>()!.PlayOnAwake = false;
            var unit = TimelineHelper.AddTimeline(go, timeline)!;
            unit.SetBinding("Ball Animation Track", _ball);
            unit.SetBinding("Goal Activation Track", _goal);
            go.SetActive(true);
            return unit.director!;
        }
        var main = Director("main", "Branch_Left");
        var alt = Director("alt", "Branch_Right");
        // Both the wait at 0.5 and the choice at 1.5 have to lie inside this length.
        Assert.Equal(3.0, main.Duration);
        // The buttons stand 100 apart and are 80 wide, so a click cannot hit two of them. Their
        // order is play, left, right, reset.
        var buttons = new Button[4];
        for (int i = 0; i < 4; i++)
            buttons[i] = PointerFixture.Box("b" + i, _fx.Root, 100 * i, 0, 80, 40).GameObject.AddComponent<Button>()!;
        var host = new GameObject("cutscene");
        // The scene component must not wake before its directors, times and buttons are assigned.
        host.SetActive(false);
        var scene = host.AddComponent<Script_Timeline_all>()!;
        scene.playableDirector_1_1_1 = main;
        scene.playableDirector_1_1_2 = alt;
        scene.playTime = 0.5f;
        scene.pauseTime = 1.5f;
        (scene.buttonPlay, scene.buttonLeft, scene.buttonRight, scene.buttonReset) = (buttons[0], buttons[1], buttons[2], buttons[3]);
        host.SetActive(true);
        return (scene, main, alt, buttons);
    }

    private void Click(Button b)
    {
        var r = ((RectTransform)b.Transform).AnchoredPosition;
        // Half of the 80 × 40 box, added to its corner, gives the middle of the button.
        _fx.Press(r + new Vector2(40, 20), 1, r + new Vector2(40, 20), frameTime: 0.02f);
    }

    /// <summary>
    /// Returns whether the condition was met, so callers must assert the result or a stage that
    /// never comes goes unnoticed.
    /// </summary>
    private bool Until(Func<bool> c) => _fx.Host.StepUntil(c, 2000, 0.02f);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_cut_scene_waits_for_play_offers_the_choice_and_finishes_on_the_chosen_branch(bool right)
    {
        var (scene, main, alt, b) = Build();
        _fx.Host.Step(0.02f); // the cut-scene starts and hides its buttons
        Assert.True(Until(() => b[0].GameObject.ActiveSelf)); // the wait point
        Assert.Equal(PlayState.Paused, main.State);
        // The pause may fall a little off 0.5, as the director moves in frames of 0.02.
        Assert.InRange(main.Time, 0.45, 0.55);
        Click(b[1]); // left does nothing while waiting for play
        Assert.Equal(PlayState.Paused, main.State);
        Click(b[0]);
        Assert.False(b[0].GameObject.ActiveSelf);
        Assert.True(Until(() => b[1].GameObject.ActiveSelf && b[2].GameObject.ActiveSelf)); // the choice point
        // Kept from before the click, because the other director has to take over from this time
        // and not from zero.
        double choice = main.Time;
        Click(right ? b[2] : b[1]);
        Assert.False(b[1].GameObject.ActiveSelf || b[2].GameObject.ActiveSelf);
        Assert.Same(right ? alt : main, scene.Director);
        if (right) Assert.InRange(alt.Time, choice - 0.05, choice + 0.1); // from the time seen at the choice
        Assert.True(Until(() => b[3].GameObject.ActiveSelf)); // finished
        Assert.True(scene.IsFinished);
        // The branches move the same ball to opposite sides, so the sign of z shows which one
        // really played.
        Assert.Equal(right ? -1.5f : 1.5f, _ball.Transform.LocalPosition.z, 1);
        // Reset is checked after both branches; after the right one it must also switch the
        // director back to main.
        Click(b[3]);
        Assert.False(scene.IsFinished);
        Assert.Same(main, scene.Director);
        Assert.Equal(PlayState.Playing, main.State);
        Assert.Empty(_fx.Errors);
    }
}
