/*
 * Runs UIHelper calls as script text through a UiScriptFixture and then checks the C# scene
 * objects they acted on. Run executes statements, Eval hands a value back to C#, and Error yields
 * the message of a call that is expected to fail. The view stack tests first build a GameMain tree
 * with ViewStack and Child, because the calls they make are passed no root object.
 * UIHelper.UIAttachViewActive is static, so the constructor and Dispose both clear it to keep
 * recorded views from leaking between tests.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.service;

/// <summary>Layout, positions, curves, canvases and the view stack, driven from a script through the real bindings.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperLayoutTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    public UIHelperLayoutTests() => UIHelper.UIAttachViewActive.Clear();

    public void Dispose()
    {
        UIHelper.UIAttachViewActive.Clear();
        _fx.Dispose();
    }

    [Fact]
    public void The_quadratic_curve_and_its_samples_end_on_the_end_point_and_a_huge_count_is_refused()
    {
        _fx.Run("a, b, c = {x=0,y=0,z=0}, {x=1,y=2,z=0}, {x=2,y=0,z=0}");
        // At t = 0.5 the three points weigh 0.25, 0.5 and 0.25, so x = 0.5 * 1 + 0.25 * 2 = 1 and
        // y = 0.5 * 2 = 1. Three points make the curve quadratic, whatever the method name says.
        Assert.Equal(new Vector3(1, 1, 0), _fx.Eval("UIHelper.CalculateCubicBezierPoint(0.5, a, b, c)"));
        var one = (List<Vector3>)_fx.Eval("UIHelper.GetBeizerList(a, b, c, 1)")!;
        // Samples sit at i / count starting from i = 1, so the start point is left out. A count of
        // 1 gives t = 1, the end point, and with a count of 4 the element at index 1 is t = 2/4,
        // the midpoint checked above.
        Assert.Equal([new Vector3(2, 0, 0)], one);
        var four = (List<Vector3>)_fx.Eval("UIHelper.GetBeizerList(a, b, c, 4)")!;
        Assert.Equal(4, four.Count);
        Assert.Equal(new Vector3(1, 1, 0), four[1]);
        Assert.Empty((List<Vector3>)_fx.Eval("UIHelper.GetBeizerList(a, b, c, 0)")!);
        Assert.Contains("at most 100000", _fx.Error("UIHelper.GetBeizerList(a, b, c, 100001)"));
    }

    [Fact]
    public void Resizing_around_a_left_middle_pivot_keeps_the_left_edge()
    {
        GameObject box = _fx.Box("box", 50, 50, 100, 40);
        var rt = (RectTransform)box.Transform;
        // With pivot x at 0 the rectangle grows to the right of its position, so the left edge
        // computed here must survive a change of width.
        rt.Pivot = new Vector2(0f, 0.5f);
        float left = rt.Position.x - rt.Rect.width * rt.Pivot.x;
        _fx.Lua.SetGlobal("rt", rt);
        _fx.Run("UIHelper.SetRectTrSize(rt, {x = 200, y = 40})");
        Assert.Equal(200f, rt.Rect.width, 3);
        Assert.Equal(left, rt.Position.x - rt.Rect.width * rt.Pivot.x, 3);
        // Setting the same size again must leave the width at 200, which fails if the call adds to
        // the size instead of reaching it.
        _fx.Run("UIHelper.SetRectTrSize(rt, {x = 200, y = 40})");
        Assert.Equal(200f, rt.Rect.width, 3);
    }

    [Fact]
    public void Layers_go_to_the_whole_tree_and_an_undefined_name_changes_nothing()
    {
        LayerMask.SetLayerName(9, "Stage");
        try
        {
            var top = new GameObject("top");
            var mid = new GameObject("mid");
            var leaf = new GameObject("leaf");
            mid.Transform.SetParent(top.Transform, false);
            leaf.Transform.SetParent(mid.Transform, false);
            _fx.Lua.SetGlobal("top", top);
            // The refused name comes first, while the layers still hold their default 0, so a
            // partial change would show on the leaf.
            Assert.Contains("no layer is named 'Nowhere'", _fx.Error("UIHelper.SetUILayer(top, 'Nowhere')"));
            Assert.Equal(0, leaf.Layer);
            _fx.Run("UIHelper.SetUILayer(top, 'Stage')");
            Assert.Equal([9, 9, 9], new[] { top.Layer, mid.Layer, leaf.Layer });
        }
        finally
        {
            // Layer names are static, so the slot is emptied even when an assertion fails, or
            // later tests would still find "Stage".
            LayerMask.SetLayerName(9, null);
        }
    }

    /// <summary>GameMain/UIRoot/CanvasRoot/UIAttach with the named views.</summary>
    private GameObject ViewStack(params string[] views)
    {
        var main = new GameObject("GameMain");
        GameObject ui = Child(main, "UIRoot"), canvasRoot = Child(ui, "CanvasRoot"), attach = Child(canvasRoot, "UIAttach");
        foreach (string v in views)
            Child(attach, v);
        return attach;
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        // Passing false keeps the local placement instead of the world placement when the parent
        // changes.
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// Later siblings lie over earlier ones, so B covers X until it is hidden. With the stack
    /// present but no X in it the answer is still true, while a null list builds no stack at all
    /// and gives false.
    /// </summary>
    [Theory]
    [InlineData("A X B", "B", true)]
    [InlineData("A X B", "", false)]
    [InlineData("A B", "", true)]
    [InlineData(null, "", false)]
    public void A_view_is_on_top_when_no_shown_view_lies_over_it(string? views, string hidden, bool onTop)
    {
        if (views is not null)
        {
            GameObject attach = ViewStack(views.Split(' '));
            if (hidden.Length > 0)
                attach.Transform.Find(hidden)!.GameObject.SetActive(false);
        }
        Assert.Equal(onTop, _fx.Eval("UIHelper.IsViewInUIAttachTop('X')"));
    }

    [Fact]
    public void Recording_twice_before_a_restore_keeps_the_shown_views_shown()
    {
        GameObject attach = ViewStack("A", "B");
        GameObject a = attach.Transform.Find("A")!.GameObject, b = attach.Transform.Find("B")!.GameObject;
        b.SetActive(false);
        _fx.Run("UIHelper.RecordUIActiveStatusAndHideAll()");
        Assert.False(a.ActiveSelf);
        // By now A is hidden by the first call. If this second call recorded the state afresh, A
        // would be stored as hidden and would not come back.
        _fx.Run("UIHelper.RecordUIActiveStatusAndHideAll()");
        // C joins after both recordings, so the restore has no entry for it and must leave it
        // shown.
        GameObject c = Child(attach, "C");
        _fx.Run("UIHelper.ReturnUIActiveStatus()");
        Assert.True(a.ActiveSelf);
        Assert.False(b.ActiveSelf);
        Assert.True(c.ActiveSelf);
        Assert.Empty(UIHelper.UIAttachViewActive);
    }

    [Fact]
    public void A_view_stack_hidden_through_the_library_can_be_shown_again()
    {
        GameObject attach = ViewStack("A");
        _fx.Run("UIHelper.SetUIAttachAcitve(false)");
        Assert.False(attach.ActiveSelf);
        // The node is inactive at this point, so the call has to reach it by a lookup that does
        // not skip inactive objects.
        _fx.Run("UIHelper.SetUIAttachAcitve(true)");
        Assert.True(attach.ActiveSelf);
    }

    [Fact]
    public void Canvas_order_is_minus_one_without_a_canvas_and_setting_it_adds_an_overriding_one()
    {
        GameObject box = _fx.Box("panel");
        // The value is converted before comparing because the boxed number type that a script
        // returns need not be long.
        Assert.Equal(-1L, Convert.ToInt64(_fx.Eval("UIHelper.GetSortingOrderOfCanvas(panel)")));
        _fx.Run("UIHelper.SetSortingOrderOfCanvas(panel, 30)");
        Canvas canvas = box.GetComponent<Canvas>()!;
        Assert.True(canvas.OverrideSorting);
        Assert.Equal(30, canvas.SortingOrder);
        // Adding the missing canvas is also reported as an error that names the object.
        Assert.Contains(_fx.Errors, e => e.Contains("panel", StringComparison.Ordinal));
    }

    [Fact]
    public void Stages_open_their_node_and_hand_it_out()
    {
        var holder = new GameObject("RecruitNode");
        GameObject node = Child(holder, "Node");
        node.SetActive(false);
        Assert.Same(node, _fx.Eval("UIHelper.OpenRecruitObj()"));
        Assert.True(node.ActiveSelf);
        _fx.Run("UIHelper.CloseRecruitObj()");
        Assert.False(node.ActiveSelf);
        // No holder for this stage was created, so the call answers nil instead of raising an
        // error.
        Assert.Null(_fx.Eval("UIHelper.Open3DMatchObj()"));
    }
}
