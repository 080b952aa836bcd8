using Engine;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

/// <summary>Animators, legacy animation, particle effects, animation events, timelines, the typewriter and the time scale.</summary>
public partial class UIHelper
{
    // ---- animator parameters and states -------------------------------------------------------------

    public static void SetAnimationBool(GameObject? obj, string? varName, bool value) => Find<Animator>(obj)?.SetBool(varName ?? "", value);

    public static void SetAnimationInt(GameObject? obj, string? varName, int value) => Find<Animator>(obj)?.SetInteger(varName ?? "", value);

    public static void PlayAnimationByTrigger(GameObject? obj, string? trigger) => Find<Animator>(obj)?.SetTrigger(trigger ?? "");

    /// <summary>Plays the named state from its start, on the first layer that has it.</summary>
    public static void PlayAnimationByName(GameObject? obj, string? name) => Find<Animator>(obj)?.Play(name ?? "", -1, 0f);

    public static void PlayAnimationByNameWithSpeed(GameObject? obj, string? name, float speed)
    {
        if (Find<Animator>(obj) is not { } animator)
            return;
        animator.Speed = speed;
        animator.Play(name ?? "", -1, 0f);
    }

    /// <summary>Plays the named state from the normalized time (0 start, 1 end).</summary>
    public static void PlayAnimationInTime(GameObject? obj, string? name, float time) => Find<Animator>(obj)?.Play(name ?? "", -1, time);

    public static void PlayAnimFrom(GameObject? obj, string? name, float normalizeTime) => PlayAnimationInTime(obj, name, normalizeTime);

    /// <summary>Shows the named state's last frame.</summary>
    public static void SkipAnimationByName(GameObject? obj, string? name) => Find<Animator>(obj)?.Play(name ?? "", -1, 1f);

    /// <summary>Cross-fades to the state; the time is a fraction of the current state's length.</summary>
    public static void CrossFadeAnimationByName(GameObject? obj, string? name, float time) => Find<Animator>(obj)?.CrossFade(name ?? "", time);

    /// <summary>Advances the animator at once by the seconds.</summary>
    public static void SetAnimationTime(GameObject? obj, float time) => Find<Animator>(obj)?.Update(time);

    public static void SetAnimTime(GameObject? obj, string? name, float time)
    {
        if (Find<Animator>(obj) is not { } animator)
            return;
        animator.Play(name ?? "");
        animator.Update(time);
    }

    /// <summary>Every animator on the object and its active descendants gets the speed.</summary>
    public static void SetAnimSpeed(GameObject? obj, float speed)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        foreach (var animator in obj!.GetComponentsInChildren<Animator>())
            animator.Speed = speed;
    }

    /// <summary>Runs the animations to their ends at speed 100 and stops every particle effect emitting; live particles run out.</summary>
    public static void SkipEffect(GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        SetAnimSpeed(obj, 100f);
        foreach (var particles in obj!.GetComponentsInChildren<ParticleSystem>())
            particles.Stop();
    }

    /// <summary>Plays the state named like the first clip of layer 0 from its start; nothing when no clip plays.</summary>
    public static void AnimatorReplay(GameObject? obj) => AnimatorReplay(obj, 0f);

    public static void AnimatorReplay(GameObject? obj, float norS)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Animator>() is { } animator && animator.GetCurrentClipName(0) is { } clip)
            animator.Play(clip, -1, norS);
    }

    public static void AnimatorReplayByName(GameObject? obj, string? name)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<Animator>() is not { } animator)
            return;
        animator.Enabled = true;
        animator.Play(name ?? "", -1, 0f);
    }

    /// <summary>Whether the first clip playing on layer 0 has that exact name.</summary>
    public static bool CheckAnimState(GameObject? obj, string? State) =>
        Find<Animator>(obj)?.GetCurrentClipName(0) is { } clip && string.Equals(clip, State, StringComparison.Ordinal);

    /// <summary>The normalized time of the layer's current state (its whole part counts completed loops).</summary>
    public static float GetCurrentAnimatorStateInfo(Animator? obj, int layerIndex)
    {
        ArgumentNullException.ThrowIfNull(obj);
        return obj.GetCurrentAnimatorStateInfo(layerIndex).NormalizedTime;
    }

    public static void PlayAnimationLegacy(GameObject? obj, string? name) => Find<LegacyAnimation>(obj)?.Play(name);

    // ---- animation-event hooks ----------------------------------------------------------------------

    public static void SetAnimationOnHide(GameObject? obj, LuaFunction? f) => SetOnHide(obj, f, nameof(SetAnimationOnHide));

    /// <summary>The same slot as <see cref="SetAnimationOnHide"/>: the later call wins.</summary>
    public static void SetAnimEndEvent(GameObject? obj, LuaFunction? f) => SetOnHide(obj, f, nameof(SetAnimEndEvent));

    private static void SetOnHide(GameObject? obj, LuaFunction? f, string operation)
    {
        var adapter = new EventCall(operation, f);
        if (Find<AnimEvent>(obj) is { } ev)
            ev.onHide = adapter.Invoke;
    }

    public static void SetAnimationNodeAction(GameObject? obj, LuaFunction? f)
    {
        var adapter = new EventCall(nameof(SetAnimationNodeAction), f);
        if (Find<AnimEvent>(obj) is { } ev)
            ev.nodeAction = adapter.Invoke;
    }

    public static void ClearAnimationNodeAction(GameObject? obj)
    {
        if (Find<AnimEvent>(obj) is { } ev)
            ev.nodeAction = null;
    }

    public static void SetAnimationNodeAction2(GameObject? obj, LuaFunction? f)
    {
        var adapter = new EventCall(nameof(SetAnimationNodeAction2), f);
        if (Find<AnimEvent>(obj) is { } ev)
            ev.nodeAction2 = adapter.Invoke;
    }

    public static void SetAnimIntFunc(GameObject? obj, object? f)
    {
        var adapter = new EventCall(nameof(SetAnimIntFunc), f);
        if (Find<AnimEvent>(obj) is { } ev)
            ev.intFunc = adapter.InvokeInt;
    }

    public static void SetAnimStringFunc(GameObject? obj, object? f)
    {
        var adapter = new EventCall(nameof(SetAnimStringFunc), f);
        if (Find<AnimEvent>(obj) is { } ev)
            ev.stringFunc = adapter.InvokeString;
    }

    /// <summary>Casting adapter of the animation events and the timelines.</summary>
    private sealed class EventCall(string operation, object? func)
    {
        public void Invoke() => UIScriptCall.Call(operation, func);

        public void InvokeInt(int value) => UIScriptCall.Call(operation, func, value);

        public void InvokeString(string value) => UIScriptCall.Call(operation, func, value);

        public void InvokeIntIfLive(int value) => UIScriptCall.CallIfLive(operation, func, value);
    }

    // ---- animator sequence ---------------------------------------------------------------------

    public static void ClearAnimatorSequence(GameObject? obj) => Find<AnimatorSequence>(obj)?.Clear();

    /// <summary>Queues TriggerAction() for when the state <paramref name="Name"/> reaches the normalized time.</summary>
    public static void AddAnimatorSequence(GameObject? obj, string? Name, float triggerTime, object? TriggerAction)
    {
        if (Find<AnimatorSequence>(obj) is not { } sequence)
            return;
        var entry = AnimatorSequence.Take();
        entry.Name = Name;
        entry.TriggerAction = Skipping(nameof(AddAnimatorSequence), TriggerAction);
        entry.TriggerCondition = t => t >= triggerTime;
        sequence.AddSequence(entry);
    }

    // ---- timelines ---------------------------------------------------------------------------------

    public static void SetTimeLineControlAction(GameObject? obj, object? f)
    {
        var adapter = new EventCall(nameof(SetTimeLineControlAction), f);
        if (Find<TimeLineControl>(obj) is { } control)
            control.Callback = adapter.InvokeIntIfLive;
    }

    public static void TimeLineGoNext(GameObject? obj) => Find<TimeLineControl>(obj)?.GoNext();

    public static void TimeLineGoBack(GameObject? obj) => Find<TimeLineControl>(obj)?.GoBack();

    public static void TimeLineReset(GameObject? obj) => Find<TimeLineControl>(obj)?.ResetTimeLine();

    public static void SetTimeLineTime(GameObject? obj, float time) => Find<TimeLineControl>(obj)?.SetTimeLineTime(time);

    public static void SetTimeLineIndex(GameObject? obj, int index) => Find<TimeLineControl>(obj)?.SetTimeLineIndex(index);

    public static void SetTimeLineStateAction(GameObject? obj, object? f)
    {
        var adapter = new EventCall(nameof(SetTimeLineStateAction), f);
        if (Find<TimeLineState>(obj) is { } state)
            state.Callback = adapter.InvokeIntIfLive;
    }

    // ---- typewriter ---------------------------------------------------------------------------------

    /// <summary>
    /// Speed and space delay (-1 keeps a setting) and the finished hook: the run-time listeners of the
    /// finished event are replaced by one calling f().
    /// </summary>
    public static void RegisterTypeWriter(GameObject? gameObject, LuaFunction? luaFunc, int charsPerSecond = -1, float delayOnSpace = -1.0f)
    {
        if (Find<TyperWriter>(gameObject) is not { } writer)
            return;
        if (charsPerSecond != -1)
            writer.charsPerSecond = charsPerSecond;
        if (delayOnSpace != -1f)
            writer.delayOnSpace = delayOnSpace;
        writer.onFinished.RemoveAllListeners();
        writer.onFinished.AddListener(Skipping(nameof(RegisterTypeWriter), luaFunc));
    }

    /// <summary>Ends a reveal in progress, then reveals the content from the next frame.</summary>
    public static void TypeWrite(GameObject? obj, string? content)
    {
        if (Find<TyperWriter>(obj) is not { } writer)
            return;
        writer.QuickShow();
        writer.Begin(content);
    }

    public static void SkipTypeWrite(GameObject? obj) => Find<TyperWriter>(obj)?.QuickShow();

    /// <summary>The typewriter's completion flag; true without object or typewriter.</summary>
    public static bool CheckTypeWriteComplete(GameObject? obj) => Find<TyperWriter>(obj)?.isComplete ?? true;

    // ---- experience bar, pop-up, tween component, time scale ------------------------------------------

    public static void SetExpAnimData(GameObject? obj, float width, object? updateFunc, object? endFunction)
    {
        if (Find<ExpSupport>(obj) is not { } exp)
            return;
        exp.UpdateCallback = AsFunction(updateFunc);
        exp.EndCallback = AsFunction(endFunction);
        exp.DoExp(width);
    }

    public static void SetExpAnimDataNoCb(GameObject? obj, float width) => Find<ExpSupport>(obj)?.DoExp(width);

    /// <summary>Turns the pop-up scale-in off and puts the object at full size.</summary>
    public static void CloseShowPopAnim(GameObject? obj)
    {
        if (Find<TweenForPop>(obj) is not { } pop)
            return;
        pop.Enabled = false;
        obj!.Transform.LocalScale = Vector3.one;
    }

    /// <summary>f() on each update of the object's tween component; its earlier run-time listeners go. Needs the component.</summary>
    public static void RegisterDOTweenAnimationOnUpdate(GameObject? obj, LuaFunction? f)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        var player = obj!.GetComponent<TweenPlayer>() ?? throw new InvalidOperationException(obj.Name + " has no tween component");
        if (player.OnUpdateEvent is not { } update)
            return;
        update.RemoveAllListeners();
        update.AddListener(Skipping(nameof(RegisterDOTweenAnimationOnUpdate), f));
    }

    /// <summary>The engine's global time scale; a negative or non-finite scale fails.</summary>
    public static void SetTimeScale(float scale)
    {
        if (!(scale >= 0f) || !float.IsFinite(scale))
            throw new ArgumentOutOfRangeException(nameof(scale), scale, "the time scale must be 0 or more");
        Time.TimeScale = scale;
    }
}
