/*
 * Operates buttons, toggles, sliders, input fields and dropdowns as a user would, through clicks
 * and typed text, and compares their state with the events they raise. Controls are built in code
 * under the fixture's root at known screen positions, so click points can be worked out from the
 * rectangles. Events go into lists, which shows their order and number as well as the final value.
 * The second class covers listeners that come from a JSON template instead of code.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class UiControlTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no control or input state
    /// passes from one case to the next.
    /// </summary>
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    [Fact]
    public void Remove_all_listeners_leaves_the_template_listeners()
    {
        var target = new GameObject("target");
        var rt = UiFixture.Rect("button", _ui.Root, 0f, 0f, 100f, 100f);
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        var calls = new List<string>();
        // A persistent call names its method and argument as data; here it runs
        // target.SetActive(false), which the test reads back through ActiveSelf.
        button.OnClick.Persistent.Add(new PersistentCall { Target = target, Method = "SetActive", Mode = PersistentCall.ArgumentMode.Bool, BoolArgument = false });
        button.OnClick.AddPersistentListener(() => calls.Add("template"));
        button.OnClick.AddListener(() => calls.Add("run time 1"));
        // Sits between two working listeners to show that an exception in one does not keep the
        // later ones from running.
        button.OnClick.AddListener(() => throw new InvalidOperationException("a failing listener"));
        button.OnClick.AddListener(() => calls.Add("run time 2"));

        _ui.Click(new Vector2(50f, 50f));
        Assert.Equal(["template", "run time 1", "run time 2"], calls);
        Assert.False(target.ActiveSelf);

        // A clone keeps the template listeners only.
        var clone = EngineObject.Instantiate(rt.GameObject, _ui.Root, false).GetComponent<Button>()!;
        // The two are the SetActive call and the "template" listener; the three added with
        // AddListener are not copied.
        Assert.Equal(2, clone.OnClick.PersistentListenerCount);
        Assert.Equal(0, clone.OnClick.RuntimeListenerCount);

        calls.Clear();
        button.OnClick.RemoveAllListeners();
        // Invoke raises the event directly, without a pointer. The list was cleared, so it holds
        // only what ran after the removal.
        button.OnClick.Invoke();
        Assert.Equal(["template"], calls);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    /// <summary>
    /// Builds three toggles side by side, the first one on, in one group. Toggle i covers x from
    /// 100 * i to 100 * i + 100, so a click at 100 * i + 50 hits its middle.
    /// </summary>
    private Toggle[] Group(bool allowSwitchOff, List<string> log)
    {
        var group = UiFixture.Rect("group", _ui.Root, 0f, 0f, 300f, 100f).GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            var rt = UiFixture.Rect("t" + i, group.Transform, i * 100f, 0f, 100f, 100f);
            rt.GameObject.AddComponent<Image>();
            var t = rt.GameObject.AddComponent<Toggle>();
            // State and group are set before the listener is added, so the set-up leaves no
            // entries in the log.
            t.IsOn = i == 0;
            t.Group = group;
            // A for loop has one variable for all its passes; without this copy the three
            // listeners would share i and log its final value, 3.
            int n = i;
            t.OnValueChanged.AddListener(on => log.Add(n + (on ? " on" : " off")));
            toggles[i] = t;
        }
        _ui.Host.Step();
        return toggles;
    }

    /// <summary>
    /// The log shows where the two modes differ. Clicking the lit toggle 0 changes nothing when
    /// switching off is not allowed, and gives "0 off" when it is. In the last case no toggle is
    /// lit at the second click, so "2 on" follows without another "off".
    /// </summary>
    [Theory]
    // clicks on toggles 0..2 -> states after the clicks and the events raised (the others turn off first)
    [InlineData(false, new[] { 1 }, "010", "0 off,1 on")]
    [InlineData(false, new[] { 1, 2 }, "001", "0 off,1 on,1 off,2 on")]
    [InlineData(false, new[] { 0 }, "100", "")]
    [InlineData(true, new[] { 0 }, "000", "0 off")]
    [InlineData(true, new[] { 0, 2 }, "001", "0 off,2 on")]
    public void Toggle_groups_keep_one_toggle_on_and_report_only_changes(bool allowSwitchOff, int[] clicks, string states, string events)
    {
        var log = new List<string>();
        var toggles = Group(allowSwitchOff, log);
        foreach (int i in clicks) _ui.Click(new Vector2(i * 100f + 50f, 50f));
        Assert.Equal(states, string.Concat(toggles.Select(t => t.IsOn ? "1" : "0")));
        Assert.Equal(events, string.Join(",", log));
    }

    /// <summary>
    /// Rounding and clamping happen before the value is compared and reported: 3.4 becomes 3, and
    /// 12 becomes 10. Setting -2 gives 0, the value the slider already has, so that case expects no
    /// event.
    /// </summary>
    [Theory]
    [InlineData(3.4f, 3f)]
    [InlineData(3.6f, 4f)]
    [InlineData(-2f, 0f)]
    [InlineData(12f, 10f)]
    public void Slider_with_whole_numbers_rounds_and_clamps(float set, float expected)
    {
        var rt = UiFixture.Rect("slider", _ui.Root, 0f, 0f, 200f, 20f);
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        var values = new List<float>();
        slider.OnValueChanged.AddListener(values.Add);
        slider.Value = set;
        Assert.Equal(expected, slider.Value);
        // The range starts at 0 and ends at 10, so the normalized value is a tenth of the value.
        Assert.Equal(expected / 10f, slider.NormalizedValue, 5);
        slider.Value = set;   // the same value again raises nothing
        Assert.Equal(expected == 0f ? [] : [expected], values);
    }

    [Fact]
    public void Slider_follows_the_pointer_along_its_fill_area()
    {
        var rt = UiFixture.Rect("slider", _ui.Root, 100f, 100f, 200f, 20f);
        rt.GameObject.AddComponent<Image>();
        var slider = rt.GameObject.AddComponent<Slider>();
        // The area lies at the slider's own origin and so covers 100 to 300 on the screen; the
        // pointer is measured along that span.
        var area = UiFixture.Rect("fill area", rt, 0f, 0f, 200f, 20f);
        // With a size of zero the fill gets its width from its anchors alone.
        var fill = UiFixture.Rect("fill", area, 0f, 0f, 0f, 0f);
        slider.FillRect = fill;
        slider.MaxValue = 10f;
        slider.WholeNumbers = true;
        // The click is 66 into the 200-long area, which gives 3.3 and, rounded, 3. The fill
        // follows the rounded value, so its anchor is at 0.3 and its width is 60, not 66.
        _ui.Click(new Vector2(100f + 200f * 0.33f, 110f));
        Assert.Equal(3f, slider.Value);
        Assert.Equal(0.3f, fill.AnchorMax.x, 5);
        Assert.Equal(60f, fill.Rect.width, 3);
    }

    [Fact]
    public void Input_field_takes_typed_characters_by_content_type_and_limit()
    {
        var rt = UiFixture.Rect("field", _ui.Root, 0f, 0f, 300f, 40f);
        rt.GameObject.AddComponent<Image>();
        var label = UiFixture.Rect("label", rt, 0f, 0f, 300f, 40f).GameObject.AddComponent<Text>();
        var field = rt.GameObject.AddComponent<InputField>();
        field.TextComponent = label;
        field.Content = InputField.ContentType.IntegerNumber;
        field.CharacterLimit = 4;
        var changes = new List<string>();
        var ends = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ends.Add);

        // The click gives the field focus, which it needs before it takes typed text.
        _ui.Click(new Vector2(150f, 20f));
        Assert.True(field.IsFocused);
        // The letter and the minus sign after digits are dropped, and 5 is refused because 1234
        // already fills the limit of 4.
        _ui.Host.Input.AddText("1a2-345");
        _ui.Host.Step();
        Assert.Equal("1234", field.Text);
        _ui.Host.Input.AddText("\b");
        _ui.Host.Step();
        Assert.Equal("123", field.Text);
        Assert.Equal("123", label.Content);
        _ui.Host.Input.AddText("\n");
        _ui.Host.Step();
        Assert.False(field.IsFocused);
        // One change is raised per accepted character, even though they arrive in one frame, and
        // one for the backspace. Refused characters and the line end raise none.
        Assert.Equal(["1", "12", "123", "1234", "123"], changes);
        Assert.Equal(["123"], ends);

        // Escape ends the edit and restores the text it began with; passwords show asterisks.
        field.Content = InputField.ContentType.Password;
        // Focus is given by code this time. The text is still "123", so the typed 9 just fits the
        // limit of 4.
        field.ActivateInputField();
        _ui.Host.Input.AddText("9");
        _ui.Host.Step();
        Assert.Equal("***9".Length, label.Content.Length);
        Assert.Equal("****", label.Content);
        _ui.Host.PressKey(KeyCode.Escape);
        Assert.Equal("123", field.Text);
    }

    [Fact]
    public void Dropdown_shows_its_options_and_takes_the_chosen_one()
    {
        var rt = UiFixture.Rect("dropdown", _ui.Root, 100f, 400f, 200f, 40f);
        rt.GameObject.AddComponent<Image>();
        var caption = UiFixture.Rect("caption", rt, 0f, 0f, 200f, 40f).GameObject.AddComponent<Text>();
        // On the screen the template covers y from 250 to 400, directly below the dropdown, and
        // its single item lies at the top, from 360 to 400. The click points below depend on this.
        var template = UiFixture.Rect("template", rt, 0f, -150f, 200f, 150f);
        var content = UiFixture.Rect("content", template, 0f, 110f, 200f, 40f);
        var item = UiFixture.Rect("item", content, 0f, 0f, 200f, 40f);
        item.GameObject.AddComponent<Image>();
        item.GameObject.AddComponent<Toggle>();
        var itemText = UiFixture.Rect("text", item, 0f, 0f, 200f, 40f).GameObject.AddComponent<Text>();
        var dd = rt.GameObject.AddComponent<Dropdown>();
        dd.Template = template;
        dd.CaptionText = caption;
        dd.ItemText = itemText;
        dd.AddOptions(new List<string> { "甲", "乙", "丙" });
        var chosen = new List<int>();
        dd.OnValueChanged.AddListener(chosen.Add);
        // After this frame the template is hidden and the caption shows option 0.
        _ui.Host.Step();
        Assert.False(template.GameObject.ActiveSelf);
        Assert.Equal("甲", caption.Content);

        _ui.Click(new Vector2(150f, 420f));
        Assert.True(dd.IsExpanded);
        // The open list is a child of the dropdown under this name, separate from the template.
        var list = rt.Find("Dropdown List")!;
        var labels = list.GameObject.GetComponentsInChildren<Text>().Select(t => t.Content).ToArray();
        Assert.Equal(["甲", "乙", "丙"], labels);

        // Items stack downwards from the template item: the second sits 40 below the first.
        _ui.Click(new Vector2(150f, 400f - 40f + 20f - 40f));
        Assert.False(dd.IsExpanded);
        Assert.Equal(1, dd.Value);
        Assert.Equal("乙", caption.Content);
        Assert.Equal([1], chosen);

        // A click outside an open list only closes it.
        _ui.Click(new Vector2(150f, 420f));
        Assert.True(dd.IsExpanded);
        _ui.Click(new Vector2(700f, 50f));
        Assert.False(dd.IsExpanded);
        // Still the single entry from the choice: opening the list again and closing it by a click
        // outside raises no event.
        Assert.Equal([1], chosen);
    }
}

/// <summary>
/// Checks that a listener written in template data counts as persistent and so outlives
/// RemoveAllListeners, just like one added in code.
/// </summary>
public sealed class UiTemplateTests
{
    /// <summary>
    /// The reference "../Panel" is resolved from the Close button: up to Dialog, then down to its
    /// child Panel. With anchors and pivot at 0, Close covers x from 10 to 110 and y from 10 to 60.
    /// Dialog has its own canvas and raycaster, so it can be clicked without being placed under the
    /// fixture's root.
    /// </summary>
    private const string Dialog = """
        {
          "name": "Dialog",
          "components": [{ "type": "RectTransform" }, { "type": "Canvas" }, { "type": "GraphicRaycaster" }],
          "children": [
            { "name": "Close",
              "components": [{ "type": "RectTransform" }, { "type": "Image" },
                { "type": "Button", "fields": { "onClick": { "persistent": [
                  { "target": { "ref": "../Panel" }, "method": "SetActive", "mode": "Bool", "boolArgument": false } ] } } }],
              "transform": { "anchorMin": [0, 0], "anchorMax": [0, 0], "pivot": [0, 0], "sizeDelta": [100, 50], "anchoredPosition": [10, 10] } },
            { "name": "Panel", "components": [{ "type": "RectTransform" }] }
          ]
        }
        """;

    [Fact]
    public void Template_listeners_survive_remove_all_listeners()
    {
        using var ui = new UiFixture();
        var template = Engine.Assets.ObjectTemplate.Parse("Prefabs/UI/Dialog.prefab", System.Text.Encoding.UTF8.GetBytes(Dialog));
        var dialog = template.Instantiate();
        var close = dialog.Transform.Find("Close")!.GameObject.GetComponent<Button>()!;
        var panel = dialog.Transform.Find("Panel")!.GameObject;
        int runtime = 0;
        close.OnClick.AddListener(() => runtime++);
        // The run-time listener is added and removed before the click, so runtime must stay 0
        // while the template's call still hides the panel.
        close.OnClick.RemoveAllListeners();
        ui.Host.Step();

        ui.Click(new Vector2(30f, 30f));
        Assert.False(panel.ActiveSelf);
        Assert.Equal(0, runtime);
        Assert.Equal(1, close.OnClick.PersistentListenerCount);
    }
}
