/*
 * Runs bound engine objects from scripts while a HeadlessHost advances time in fixed steps of 0.25
 * seconds, so every expected value follows from a count of frames. Each test puts a host object
 * into a script global, lets a chunk attach callbacks or start tweens, steps the host and then
 * reads both the host object and the script's globals. The host is created before the Lua state
 * and disposed after it.
 */
using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace Bindings.Tests;

/// <summary>Tests that run an engine host: one at a time, as the host is the process's current runtime.</summary>
[CollectionDefinition(EngineHost.Collection)]
public sealed class EngineHost
{
    public const string Collection = "engine host";
}

[Collection(EngineHost.Collection)]
public sealed class BindingEngineTests : IDisposable
{
    private readonly HeadlessHost _host = new() { FrameTime = 0.25f };
    private readonly LuaState _state = BindingState.Create();

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
        // Tween defaults are static and one test changes DefaultEase from a script, so they are
        // put back here or the change would reach later tests.
        Tweens.ResetDefaults();
    }

    [Fact]
    public void A_script_listens_to_a_director_through_the_director_callback_type()
    {
        var director = new GameObject("cutscene").AddComponent<Engine.Playables.PlayableDirector>();
        // This runs before the script assigns Stopped, so seen can only record the stop that ends
        // the playback.
        director.Stop();
        _state.SetGlobal("director", director);
        _state.DoString("""
            seen = ""
            director.Duration = 0.5
            director.TimeUpdateMode = Engine.Playables.DirectorUpdateMode.UnscaledGameTime
            director.Stopped = System.Action_Engine_Playables_PlayableDirector(function(d) seen = seen .. "stopped@" .. d.Time end)
            director:Play()
            """);

        // Two frames of 0.25 make up the duration of 0.5. The callback reads a Time of 0.0, not
        // 0.5, so the director has already rewound when it reports the stop.
        _host.StepFrames(2);
        Assert.Equal("stopped@0.0", BindingState.Eval(_state, "seen"));
    }

    [Fact]
    public void A_script_tweens_a_ui_object_through_the_bound_tween_types()
    {
        var rect = (RectTransform)GameObject.CreateWith<RectTransform>("box").Transform;
        var group = rect.GameObject.AddComponent<CanvasGroup>();
        _state.SetGlobal("rect", rect);
        _state.SetGlobal("group", group);
        // Linear easing makes the halfway values plain halves. The end value is given as a bare
        // table with x and y, and the getter and setter reach the rect through the global set
        // above.
        _state.DoString("""
            local Tw = Engine.Tweening
            done, delayed = 0, false
            Tw.Tweens.DefaultEase = Tw.Ease.Linear
            Tw.ValueTweens.To(Tw.Core.TweenGetter_Engine_Vector2(function() return rect.AnchoredPosition end),
                Tw.Core.TweenSetter_Engine_Vector2(function(v) rect.AnchoredPosition = v end), { x = 40, y = 20 }, 1)
            local fade = Tw.ValueTweens.Float(1, 0, 1, Tw.TweenCallback_float(function(a) group.Alpha = a end))
            fade:OnComplete(function() done = done + 1 end)
            Tw.ValueTweens.DelayedCall(0.5, Tw.TweenCallback(function() delayed = true end))
            """);

        // Half of the one-second tweens has passed: (40, 20) gives (20, 10) and the fade from 1 to
        // 0 stands at 0.5. The 0.5-second delayed call is due on this same frame.
        _host.StepFrames(2);
        Assert.Equal(new Vector2(20f, 10f), rect.AnchoredPosition);
        Assert.Equal(0.5f, group.Alpha, 4);
        Assert.Equal(true, BindingState.Eval(_state, "delayed"));
        Assert.Equal(0.0, BindingState.Eval(_state, "done"));

        _host.StepFrames(2);
        Assert.Equal(new Vector2(40f, 20f), rect.AnchoredPosition);
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1.0, BindingState.Eval(_state, "done"));
        // At one second the tweens have reached their ends, and none of the three may stay active.
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void An_input_field_takes_a_validation_callback_through_its_variable()
    {
        var field = new GameObject("field").AddComponent<InputField>();
        _state.SetGlobal("field", field);
        _state.DoString("field.ValidateInput = Engine.UI.InputField.OnValidateInput(function(text, i, c) return c - 32 end)");
        Assert.Equal('X', field.ValidateInput!("ab", 2, 'x'));
        // A callback object of another type is refused at the assignment, before the field could
        // ever call it with the wrong signature.
        Assert.Contains("OnValidateInput expected", BindingState.Error(_state, "field.ValidateInput = System.Action(function() end)"));
    }
}
