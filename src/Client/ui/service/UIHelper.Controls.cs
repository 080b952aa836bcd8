using Engine;
using Engine.UI;

/// <summary>Toggles, inputs, dropdowns, sliders, canvas groups and the kept script function.</summary>
public partial class UIHelper
{
    // ---- toggles -------------------------------------------------------------------------------

    /// <summary>Replaces the toggle's value listeners: f(isOn, target) on each change.</summary>
    public static void SetToggleEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(SetToggleEvent), kObj, kLuaFunc);
        if (Find<Toggle>(kObj) is not { } toggle)
            return;
        toggle.OnValueChanged.RemoveAllListeners();
        toggle.OnValueChanged.AddListener(adapter.OnToggle);
    }

    /// <summary>The toggle's state. Needs the object and its toggle.</summary>
    public static bool GetToggleIsOn(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        return (kObj.GetComponent<Toggle>() ?? throw new InvalidOperationException(kObj.Name + " has no toggle")).IsOn;
    }

    /// <summary>Sets the state (its functions run when it changes), then restarts the toggle component.</summary>
    public static void SetToggleIsOn(GameObject? kObj, bool isOn)
    {
        if (Find<Toggle>(kObj) is not { } toggle)
            return;
        toggle.IsOn = isOn;
        toggle.Enabled = false;
        toggle.Enabled = true;
    }

    public static void SetToggleEnabled(GameObject? kObj, bool enabled)
    {
        if (Find<Toggle>(kObj) is not { } toggle)
            return;
        toggle.IsOn = enabled;
        toggle.Enabled = enabled;
    }

    public static void SetToggleEnabled2(GameObject? kObj, bool enabled)
    {
        if (Find<Toggle>(kObj) is { } toggle)
            toggle.Enabled = enabled;
    }

    public static void SetToggleInteractable(GameObject? kObj, bool interactable)
    {
        if (Find<Toggle>(kObj) is { } toggle)
            toggle.Interactable = interactable;
    }

    public static void SetToggleGroup(GameObject? kObj, GameObject? gObj)
    {
        if (Find<Toggle>(kObj) is { } toggle && Find<ToggleGroup>(gObj) is { } group)
            toggle.Group = group;
    }

    // ---- text input fields -------------------------------------------------------------------------

    /// <summary>
    /// Replaces the end-edit listeners: the field's text is first rewritten with no-break spaces, then
    /// f(text) gets the text as typed, ordinary spaces and all.
    /// </summary>
    public static void SetInputEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(SetInputEvent), kObj, kLuaFunc);
        if (Find<InputField>(kObj) is not { } field)
            return;
        adapter.Field = field;
        field.OnEndEdit.RemoveAllListeners();
        field.OnEndEdit.AddListener(adapter.OnEndEditNoBreak);
    }

    /// <summary>Adds an end-edit listener: f(text); earlier ones stay.</summary>
    public static void RegisterInputFieldEndEditEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(RegisterInputFieldEndEditEvent), kObj, kLuaFunc);
        if (Find<InputField>(kObj) is { } field)
            field.OnEndEdit.AddListener(adapter.OnText);
    }

    /// <summary>Replaces the end-edit listeners, also those added by <see cref="RegisterInputFieldEndEditEvent"/>: f(text).</summary>
    public static void RegistInputEndCallback(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(RegistInputEndCallback), kObj, kLuaFunc);
        if (Find<InputField>(kObj) is not { } field)
            return;
        field.OnEndEdit.RemoveAllListeners();
        field.OnEndEdit.AddListener(adapter.OnText);
    }

    /// <summary>Replaces the value-change listeners: f(text) on each change.</summary>
    public static void RegistInputChangeCallback(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(RegistInputChangeCallback), kObj, kLuaFunc);
        if (Find<InputField>(kObj) is not { } field)
            return;
        field.OnValueChanged.RemoveAllListeners();
        field.OnValueChanged.AddListener(adapter.OnText);
    }

    public static void SetInputFieldText(GameObject? kObj, string? value)
    {
        if (Find<InputField>(kObj) is { } field)
            field.Text = value ?? "";
    }

    // ---- dropdowns (option indexes from 0) ------------------------------------------------------------

    /// <summary>Adds a value listener: f(index, option text); earlier ones stay.</summary>
    public static void AddDropdownEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(AddDropdownEvent), kObj, kLuaFunc);
        if (Find<Dropdown>(kObj) is not { } dropdown)
            return;
        adapter.Dropdown = dropdown;
        dropdown.OnValueChanged.AddListener(adapter.OnOption);
    }

    /// <summary>Appends an option; selects it when its text equals <paramref name="textDst"/> exactly.</summary>
    public static void AddDropdownOption(GameObject? kObj, string? text, string? textDst)
    {
        if (Find<Dropdown>(kObj) is not { } dropdown)
            return;
        dropdown.Options.Add(new Dropdown.OptionData(text ?? ""));
        if (string.Equals(text, textDst, StringComparison.Ordinal))
            dropdown.Value = dropdown.Options.Count - 1;
    }

    /// <summary>Closes the list, removes all options and destroys the items of the list's content.</summary>
    public static void ClearDropdownOption(GameObject? kObj)
    {
        if (Find<Dropdown>(kObj) is not { } dropdown)
            return;
        dropdown.Hide();
        dropdown.ClearOptions();
        if (dropdown.Transform.Find("Dropdown List/Viewport/Content") is { } content)
        {
            for (int i = content.ChildCount - 1; i >= 0; i--)
                EngineObject.Destroy(content.GetChild(i).GameObject);
        }
    }

    /// <summary>Removes the option at the index; a negative index fails and changes nothing.</summary>
    public static void RemoveDropdownOption(GameObject? kObj, int index)
    {
        if (Find<Dropdown>(kObj) is not { } dropdown || index >= dropdown.Options.Count)
            return;
        CheckIndex(index);
        dropdown.Options.RemoveAt(index);
    }

    /// <summary>Changes the text of the option at the index, or appends the text as a new option when there is none there.</summary>
    public static void UpdateDropdownText(GameObject? kObj, int index, string? text)
    {
        if (Find<Dropdown>(kObj) is not { } dropdown)
            return;
        if (index < dropdown.Options.Count)
        {
            CheckIndex(index);
            dropdown.Options[index].Text = text ?? "";
        }
        else
        {
            AddDropdownOption(kObj, text, " ");
        }
    }

    private static void CheckIndex(int index)
    {
        if (index < 0)
            throw new ArgumentOutOfRangeException(nameof(index), index, "option index must not be negative");
    }

    public static void SetDropdownValue(GameObject? kObj, int index)
    {
        if (Find<Dropdown>(kObj) is { } dropdown)
            dropdown.Value = index;
    }

    public static void HideDropdown(GameObject? kObj)
    {
        if (Find<Dropdown>(kObj) is { } dropdown)
            dropdown.Hide();
    }

    /// <summary>f(dropdown's object, pointer event) each time the dropdown opens on a click. Needs the object.</summary>
    public static void RegisterDropdownClickEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new OpenCall(kLuaFunc);
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<CustomDropdown>() is { } dropdown)
            dropdown.onClick = adapter.Invoke;
    }

    private sealed class OpenCall(object? func)
    {
        public void Invoke(GameObject go, PointerEventData data)
        {
            if (func is not LuaBridge.LuaFunction { IsAlive: true })
            {
                UIScriptCall.Log("Call Click Event Failed");
                return;
            }
            UIScriptCall.Call(nameof(RegisterDropdownClickEvent), func, go, data);
        }
    }

    // ---- sliders -------------------------------------------------------------------------------

    public static void SetSliderValueInterval(GameObject? kObj, int min, int max, bool wholenum)
    {
        if (Find<Slider>(kObj) is not { } slider)
            return;
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.WholeNumbers = wholenum;
    }

    /// <summary>Replaces the slider's value listeners: f(value) on each change.</summary>
    public static void SetSliderEvent(GameObject? kObj, object? kLuaFunc)
    {
        var adapter = new ValueCall(nameof(SetSliderEvent), kObj, kLuaFunc);
        if (Find<Slider>(kObj) is not { } slider)
            return;
        slider.OnValueChanged.RemoveAllListeners();
        slider.OnValueChanged.AddListener(adapter.OnNumber);
    }

    public static void SetSliderMax(GameObject? kObj, float value)
    {
        if (Find<Slider>(kObj) is { } slider)
            slider.MaxValue = value;
    }

    /// <summary>Sets the value of the object's slider; a value that is not a number is ignored.</summary>
    public static void SetSliderValue(GameObject? kObj, float fVal)
    {
        if (float.IsNaN(fVal) || Find<Slider>(kObj) is not { } slider)
            return;
        slider.Value = fVal;
    }

    /// <summary>The slider's value; 0 without object or slider.</summary>
    public static float GetSliderValue(GameObject? kObj) => Find<Slider>(kObj)?.Value ?? 0f;

    // ---- scrollbar watcher -------------------------------------------------------------------------

    /// <summary>The watcher calls the function when its scrollbar nears its end; anything but a script function clears it.</summary>
    public static void RegistChatBarValueCallBack(GameObject? kObj, object? kLuaFunc)
    {
        if (Find<ChatBarValueCtr>(kObj) is { } watcher)
            watcher.Callback = AsFunction(kLuaFunc);
    }

    // ---- canvas groups and the kept script function ----------------------------------------------------

    /// <summary>Destroys the object's canvas group when it has one. Needs the object.</summary>
    public static void RemoveCanvasGroup(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        if (kObj.GetComponent<CanvasGroup>() is { } group)
            EngineObject.Destroy(group);
    }

    public static void SetCanvasGroupAlpha(GameObject? kObj, float value) => CanvasGroupOf(kObj).Alpha = value;

    public static void SetCanvasGroupBlocksRaycasts(GameObject? kObj, bool value) => CanvasGroupOf(kObj).BlocksRaycasts = value;

    private static CanvasGroup CanvasGroupOf(GameObject? kObj)
    {
        ArgumentNullException.ThrowIfNull(kObj);
        return kObj.GetComponent<CanvasGroup>() ?? kObj.AddComponent<CanvasGroup>()!;
    }

    /// <summary>Keeps the script function on the object for the widgets that call it back; anything else clears it.</summary>
    public static void RegisterDropCallback(GameObject? kObj, object? luaFunc)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        var holder = kObj!.GetComponent<UICallback>() ?? kObj.AddComponent<UICallback>()!;
        holder.DropCallback = AsFunction(luaFunc);
    }

    /// <summary>Clears the kept function; the component stays.</summary>
    public static void UnRegisterDropCallback(GameObject? kObj)
    {
        if (Find<UICallback>(kObj) is { } holder)
            holder.DropCallback = null;
    }

    // ---- adapters ----------------------------------------------------------------------------------

    /// <summary>Casting adapter of the form controls.</summary>
    private sealed class ValueCall(string operation, GameObject? target, object? func)
    {
        public InputField? Field;
        public Dropdown? Dropdown;

        public void OnToggle(bool isOn) => UIScriptCall.Call(operation, func, isOn, target);

        public void OnText(string text) => UIScriptCall.Call(operation, func, text);

        public void OnNumber(float value) => UIScriptCall.Call(operation, func, value);

        public void OnEndEditNoBreak(string text)
        {
            if (Field is { } field && EngineObject.IsAlive(field))
                field.Text = NoBreak(field.Text);
            UIScriptCall.Call(operation, func, text);
        }

        public void OnOption(int index)
        {
            var options = Dropdown?.Options;
            string? text = options is not null && (uint)index < (uint)options.Count ? options[index].Text : null;
            UIScriptCall.Call(operation, func, index, text);
        }
    }
}
