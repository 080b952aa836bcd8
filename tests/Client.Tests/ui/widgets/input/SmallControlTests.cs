/*
 * Covers small widgets: a dropdown with a click report, a password eye, an invisible click catcher
 * and drag gains fitted to a width. Each test builds its widget under the root of a WidgetFixture
 * and steps once, so that components have started before a click is sent or a result is read.
 * Click positions are screen points that must fall inside the boxes laid out above them.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.widgets.input;

[Collection(GlobalState.Name)]
public sealed class SmallControlTests
{
    [Fact]
    public void A_click_opens_the_dropdown_and_then_reports_the_opening()
    {
        using var f = new WidgetFixture();
        // The dropdown opens a copy of its template, which needs an item with a Toggle inside it;
        // hence the chain template, content, item.
        RectTransform rt = PointerFixture.Box("dropdown", f.Root, 100, 400, 200, 40);
        RectTransform template = PointerFixture.Box("template", rt, 0, -150, 200, 150);
        RectTransform content = PointerFixture.Box("content", template, 0, 110, 200, 40);
        RectTransform item = PointerFixture.Box("item", content, 0, 0, 200, 40);
        item.GameObject.AddComponent<Toggle>();
        var dd = rt.GameObject.AddComponent<CustomDropdown>();
        dd.Template = template;
        dd.AddOptions(new List<string> { "甲", "乙" });
        var opened = new List<bool>();
        // An entry is true when the event names the dropdown's own object and the list is already
        // open, so a report sent before the opening would record false.
        dd.onClick = (go, _) => opened.Add(go == dd.GameObject && dd.IsExpanded);
        f.Host.Step();
        f.Click(new Vector2(150, 420));
        Assert.Equal([true], opened);
    }

    [Fact]
    public void The_eye_toggle_switches_the_field_between_password_and_plain_text()
    {
        using var f = new WidgetFixture();
        var field = PointerFixture.Box("Field", f.Root, 0, 0, 200, 40).GameObject.AddComponent<InputField>();
        field.Content = InputField.ContentType.Password;
        var eye = PointerFixture.Box("Eye", f.Root, 300, 0, 40, 40).GameObject.AddComponent<Toggle>();
        // Eye and field start in agreement, off and Password. The first click turns the eye on and
        // gives Standard, the second turns it off again.
        eye.IsOn = false;
        var toggle = f.Root.GameObject.AddComponent<InputPwdToggle>();
        toggle.IF = field;
        toggle.Eye = eye;
        f.Host.Step();
        f.Click(new Vector2(320, 20));
        Assert.Equal(InputField.ContentType.Standard, field.Content);
        f.Click(new Vector2(320, 20));
        Assert.Equal(InputField.ContentType.Password, field.Content);
    }

    [Fact]
    public void The_empty_catcher_draws_nothing_but_takes_the_click()
    {
        using var f = new WidgetFixture();
        // Built by hand because PointerFixture.Box adds an Image, which would take the raycast
        // itself and hide whether EmptyRaycast does.
        RectTransform rt = (RectTransform)GameObject.CreateWith<RectTransform>("Catcher").Transform;
        rt.SetParent(f.Root, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(100, 100);
        rt.GameObject.AddComponent<EmptyRaycast>();
        var listener = EventTriggerListener.Get(rt.GameObject);
        int clicks = 0;
        listener.onClick = (_, _) => clicks++;
        f.Host.Step();
        f.Click(new Vector2(50, 50));
        Assert.Equal(1, clicks);
        var vh = new VertexHelper();
        // One vertex is put in first, so a count of 0 shows that the mesh is cleared and not
        // merely left alone.
        vh.AddVert(Vector3.zero, Color.white, Vector2.zero);
        // The method is not public and is looked up by a string, so renaming it breaks this test
        // at run time, not at compile time.
        typeof(EmptyRaycast).GetMethod("OnPopulateMesh", System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.NonPublic)!
            .Invoke(rt.GameObject.GetComponent<EmptyRaycast>(), [vh]);
        Assert.Equal(0, vh.CurrentVertCount);
    }

    [Fact]
    public void Drag_gains_follow_the_screen_width_against_the_design_width()
    {
        using var f = new WidgetFixture();
        // 1620 is 1.5 times 1080, the ratio expected in both gains.
        RectTransform ui = PointerFixture.Box("UIRoot", f.Root, 0, 0, 1620, 100);
        var control = PointerFixture.Box("Control", f.Root, 0, 0, 10, 10).GameObject.AddComponent<ScrollViewControl>();
        var itemEvent = PointerFixture.Box("Item", f.Root, 0, 0, 10, 10).GameObject.AddComponent<TurnItemEvent>();
        var fit = WidgetFixture.Templated<autoScreenSize>(f.Root, "Fit", a => { a.svcList = [control]; a.tieList = [itemEvent]; });
        f.Host.Step();
        Assert.Equal(1.5f, control.MoveMul, 4);
        Assert.Equal(1.5f, itemEvent.MoveMul, 4);
        GameObject.Destroy(ui.GameObject);
    }
}
