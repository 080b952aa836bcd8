using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>Buttons, clicks and pointer events.</summary>
public partial class UIHelper
{
    // ---- button state, sprites --------------------------------------------------------------------

    /// <summary>Removes every run-time listener of the button's click event (template ones stay).</summary>
    public static void RemoveButtonClickEvent(GameObject? kObj)
    {
        if (Find<Button>(kObj) is { } button)
            button.OnClick.RemoveAllListeners();
    }

    public static void SetButtonInteractable(GameObject? kObj, bool interactable)
    {
        if (Find<Button>(kObj) is { } button)
            button.Interactable = interactable;
    }

    /// <summary>Enables or disables the button component itself.</summary>
    public static void SetButtonAble(GameObject? kObj, bool able)
    {
        if (Find<Button>(kObj) is { } button)
            button.Enabled = able;
    }

    /// <summary>Raises the button's click event at once, whatever its interactable state.</summary>
    public static void SetButtonClicked(GameObject? kObj)
    {
        if (Find<Button>(kObj) is { } button)
            button.OnClick.Invoke();
    }

    /// <summary>
    /// Replaces one sprite of a sprite-swap button's states by the sprite at that path: slot 2, 3 or 4
    /// (highlighted, pressed, disabled); any other slot writes the states back unchanged. A missing
    /// sprite, or a button with another transition, changes nothing. Needs the object.
    /// </summary>
    public static void SetButtonSpriteSwap(GameObject? kObj, string? strName, int typeIndex)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<Button>() is not { TransitionMode: Selectable.Transition.SpriteSwap } button)
            return;
        if (LoadSprite(strName) is not { } sprite)
            return;
        SpriteState state = button.SpriteState;
        switch ((BtnSptSwap)typeIndex)
        {
            case BtnSptSwap.Highlighted: state.HighlightedSprite = sprite; break;
            case BtnSptSwap.Pressed: state.PressedSprite = sprite; break;
            case BtnSptSwap.Disabled: state.DisabledSprite = sprite; break;
        }
        button.SpriteState = state;
    }

    /// <summary>Sets the sprite of a sprite-swap button's target image. Needs the object.</summary>
    public static void SetButtonImage(GameObject? kObj, string? strName)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<Button>() is not { TransitionMode: Selectable.Transition.SpriteSwap } button)
            return;
        if (LoadSprite(strName) is { } sprite && button.TargetGraphic is Image image)
            image.Sprite = sprite;
    }

    public static void SetImageRaycastTargetValue(GameObject? kObj, bool value)
    {
        if (Find<Image>(kObj) is { } image)
            image.RaycastTarget = value;
    }

    private static Sprite? LoadSprite(string? path) =>
        string.IsNullOrEmpty(path) ? null : AppFacade.Instance.ResMgr?.LoadSprite(path);

    // ---- button click bindings -----------------------------------------------------------------

    /// <summary>
    /// Replaces the run-time click listeners of the object's button with one that calls the script
    /// function with the object, except while more than one touch is down.
    /// </summary>
    public static void SetButtonClickEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new TargetCall(nameof(SetButtonClickEvent), kObj, kLuaFunc);
        if (Find<Button>(kObj) is not { } button)
            return;
        button.OnClick.RemoveAllListeners();
        button.OnClick.AddListener(adapter.Click);
    }

    /// <summary>
    /// Turns the object into an extended button reporting f(target, "OnClick") and
    /// f(target, "OnLongClick"); the button's own click listeners are removed.
    /// </summary>
    public static void BindButtonExEvent(GameObject? kObj, float triggerTime, bool autoInvoke, object? kLuaFunc)
    {
        var adapter = new TargetCall(nameof(BindButtonExEvent), kObj, kLuaFunc);
        if (!EngineObject.IsAlive(kObj))
            return;
        kObj!.GetComponent<Button>()?.OnClick.RemoveAllListeners();
        var ex = kObj.GetComponent<UIButtonEx>() ?? kObj.AddComponent<UIButtonEx>()!;
        ex.pressTimerTrigger = triggerTime;
        ex.autoTrigger = autoInvoke;
        ex.clickEvent = adapter.OnClick;
        ex.longClickEvent = adapter.OnLongClick;
    }

    /// <summary>
    /// Reports the press phases of the button as f(target, "OnPress" / "OnRelease" / "OnHeld" /
    /// "OnCancel"), each only while the button is interactable; the button's click listeners are removed.
    /// </summary>
    public static void SetButtonClickExtensionEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new TargetCall(nameof(SetButtonClickExtensionEvent), kObj, kLuaFunc);
        if (Find<Button>(kObj) is not { } button)
            return;
        adapter.Button = button;
        button.OnClick.RemoveAllListeners();
        var ext = kObj!.GetComponent<UISelectableExtension>() ?? kObj.AddComponent<UISelectableExtension>()!;
        ext.OnButtonPress.RemoveAllListeners();
        ext.OnButtonRelease.RemoveAllListeners();
        ext.OnButtonHeld.RemoveAllListeners();
        ext.OnButtonCancel.RemoveAllListeners();
        ext.OnButtonPress.AddListener(adapter.OnPress);
        ext.OnButtonRelease.AddListener(adapter.OnRelease);
        ext.OnButtonHeld.AddListener(adapter.OnHeld);
        ext.OnButtonCancel.AddListener(adapter.OnCancel);
    }

    // ---- pointer event listener --------------------------------------------------------------------

    /// <summary>f(target, pointer event) on each click (the listener drops clicks made with more than one touch).</summary>
    public static void RegisterClickEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new PointerCall(kLuaFunc, "Call Click Event Failed");
        ArgumentNullException.ThrowIfNull(kObj);
        EventTriggerListener.Get(kObj).onClick = adapter.Invoke;
    }

    public static void RegisterPressedDownEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new PointerCall(kLuaFunc, "Call PressedDown Event Failed");
        ArgumentNullException.ThrowIfNull(kObj);
        EventTriggerListener.Get(kObj).onDown = adapter.Invoke;
    }

    public static void RegisterPressedUpEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new PointerCall(kLuaFunc, "Call PressedUp Event Failed");
        ArgumentNullException.ThrowIfNull(kObj);
        EventTriggerListener.Get(kObj).onUp = adapter.Invoke;
    }

    // ---- pointer click component, double click, click catcher ------------------------------------

    public static void RegisterPointClickPressEvent(GameObject? kObj, object? LuaFunc) =>
        PointClick(kObj).onPress = new UIScriptCall(nameof(RegisterPointClickPressEvent), LuaFunc).Invoke;

    public static void RegisterPointClickUpEvent(GameObject? kObj, object? LuaFunc) =>
        PointClick(kObj).onUp = new UIScriptCall(nameof(RegisterPointClickUpEvent), LuaFunc).Invoke;

    public static void RegisterPointClickDragEndEvent(GameObject? kObj, object? endLuaFunc) =>
        PointClick(kObj).onEndDragEvent = new UIScriptCall(nameof(RegisterPointClickDragEndEvent), endLuaFunc).Invoke;

    public static void RegisterPointClickEvent(GameObject? kObj, object? LuaFunc) =>
        PointClick(kObj).onClick = new UIScriptCall(nameof(RegisterPointClickEvent), LuaFunc).Invoke;

    private static PointClickEvent PointClick(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        return kObj.GetComponent<PointClickEvent>() ?? kObj.AddComponent<PointClickEvent>()!;
    }

    /// <summary>f() on each double click of the object's (already present) double-click component.</summary>
    public static void SetDoubleClickEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new UIScriptCall(nameof(SetDoubleClickEvent), kLuaFunc);
        if (Find<DoubleClick>(kObj) is { } dc)
            dc.onClickEvent = adapter.Invoke;
    }

    /// <summary>f(catcher's object, pointer event) on each click the catcher takes.</summary>
    public static void RegistStrickEvent(GameObject? kObj, object? LuaFunc)
    {
        var adapter = new TargetCall(nameof(RegistStrickEvent), kObj, LuaFunc);
        if (Find<ClickStrike>(kObj) is { } strike)
            strike.clickEvent = adapter.OnStrike;
    }

    public static void SetStrickTarget(GameObject? kObj, GameObject? target)
    {
        if (Find<ClickStrike>(kObj) is { } strike)
            strike.strikeTarget = target;
    }

    // ---- click sound and gestures -------------------------------------------------------------------

    /// <summary>The object's click sound: sound id 0 keeps what was set; otherwise the id goes to its click-sound component. Needs the object.</summary>
    public static void AddButtonClickEvent(GameObject? kObj, int audioClip)
    {
        if (audioClip == 0)
            return;
        ArgumentNullException.ThrowIfNull(kObj);
        var sound = kObj.GetComponent<ButtonAudioComponent>() ?? kObj.AddComponent<ButtonAudioComponent>()!;
        sound.m_AudioID = audioClip;
    }

    /// <summary>f(phase, gap, delta) for each pinch step: 1 started, 2 going on, 3 ended or failed, 0 otherwise.</summary>
    public static void SetGesturePinchEvent(GameObject? kObj, LuaBridge.LuaFunction? luaFunc)
    {
        var adapter = new GestureCall(luaFunc);
        if (Find<GestureEvent>(kObj) is { } gesture)
            gesture.PinchCallback = adapter.OnPinch;
    }

    /// <summary>f(move, velocity, direction) for each swipe; the direction is "Right", "Left" or empty.</summary>
    public static void SetGestureSwipeEvent(GameObject? kObj, LuaBridge.LuaFunction? luaFunc)
    {
        var adapter = new GestureCall(luaFunc);
        if (Find<GestureEvent>(kObj) is { } gesture)
            gesture.SwipeCallback = adapter.OnSwipe;
    }

    private sealed class GestureCall(LuaBridge.LuaFunction? func)
    {
        public void OnPinch(int phase, float gap, float delta) => UIScriptCall.Call(nameof(SetGesturePinchEvent), func, phase, gap, delta);

        public void OnSwipe(Vector2 move, float velocity, string direction) => UIScriptCall.Call(nameof(SetGestureSwipeEvent), func, move, velocity, direction);
    }

    // ---- drag scripts -------------------------------------------------------------------------------

    /// <summary>The table whose functions the drag object calls (OnBeginDrag, OnDrag, OnDragHover, OnDrop, OnEndDrag). Needs the object.</summary>
    public static void BindDragLuaScript(GameObject? kObj, LuaBridge.LuaTable? script) => DragOf(kObj).BindLuaScript(script);

    public static void SetDragEnabled(GameObject? kObj, bool enabled) => DragOf(kObj).Enabled = enabled;

    private static DragObject DragOf(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        return kObj.GetComponent<DragObject>() ?? kObj.AddComponent<DragObject>()!;
    }

    // ---- rich-text links -------------------------------------------------------------------------

    /// <summary>f(link name) for each link under the click point; replaces the earlier listeners.</summary>
    public static void RegistLinkImageClick(GameObject? kObj, object? LuaFunc)
    {
        var adapter = new TextCall(nameof(RegistLinkImageClick), LuaFunc);
        if (Find<LinkImageText>(kObj) is not { } link)
            return;
        link.onHrefClick.RemoveAllListeners();
        link.onHrefClick.AddListener(adapter.Invoke);
    }

    /// <summary>f("not click herf") for a click outside every link; replaces the earlier listeners.</summary>
    public static void RegistLinkImageOtherClick(GameObject? kObj, object? LuaFunc)
    {
        var adapter = new TextCall(nameof(RegistLinkImageOtherClick), LuaFunc);
        if (Find<LinkImageText>(kObj) is not { } link)
            return;
        link.onOtherClick.RemoveAllListeners();
        link.onOtherClick.AddListener(adapter.Invoke);
    }

    /// <summary>f(payload) when a link of the marked-up text is clicked.</summary>
    public static void BindHerfTextClickEvent(GameObject? kObj, object? LuaFunc)
    {
        var adapter = new TextCall(nameof(BindHerfTextClickEvent), LuaFunc);
        if (Find<TextHerf>(kObj) is { } herf)
            herf.HerfClickEvent = adapter.Invoke;
    }

    // ---- adapters ----------------------------------------------------------------------------------

    /// <summary>The component on a live object, or null.</summary>
    internal static T? Find<T>(GameObject? obj) where T : class =>
        EngineObject.IsAlive(obj) ? obj!.GetComponent<T>() : null;

    /// <summary>Casting adapter that reports the target captured at binding time.</summary>
    private sealed class TargetCall(string operation, GameObject? target, object? func)
    {
        public Button? Button;

        public void Click()
        {
            if (Input.TouchCount > 1)
                return;
            UIScriptCall.Call(operation, func, target);
        }

        public void OnClick() => UIScriptCall.Call(operation, func, target, "OnClick");

        public void OnLongClick() => UIScriptCall.Call(operation, func, target, "OnLongClick");

        public void OnPress(PointerEventData.InputButton _) => Phase("OnPress");

        public void OnRelease(PointerEventData.InputButton _) => Phase("OnRelease");

        public void OnHeld(PointerEventData.InputButton _) => Phase("OnHeld");

        public void OnCancel(PointerEventData.InputButton _) => Phase("OnCancel");

        private void Phase(string phase)
        {
            if (Button is { } b && EngineObject.IsAlive(b) && b.IsInteractable())
                UIScriptCall.Call(operation, func, target, phase);
        }

        /// <summary>Skipping: the click catcher's binding drops a handle that is not a live function quietly.</summary>
        public void OnStrike(GameObject catcher, PointerEventData data) => UIScriptCall.CallIfLive(operation, func, catcher, data);
    }

    /// <summary>Skipping adapter of the pointer listener: a value that is not a live function logs its fixed text.</summary>
    private sealed class PointerCall(object? func, string failure)
    {
        public void Invoke(GameObject go, BaseEventData data)
        {
            if (func is not LuaBridge.LuaFunction { IsAlive: true })
            {
                UIScriptCall.Log(failure);
                return;
            }
            UIScriptCall.Call(failure, func, go, data);
        }
    }

    /// <summary>Skipping adapter handing one text to the script: a handle that is not a live function is dropped quietly.</summary>
    private sealed class TextCall(string operation, object? func)
    {
        public void Invoke(string text) => UIScriptCall.CallIfLive(operation, func, text);
    }
}
