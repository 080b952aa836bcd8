/*
 * Feeds UIHelper with absent or unsuitable objects and checks that nothing is logged. The
 * constructor gives the script three globals: a UI box, a plain object without a rectangle, and a
 * box carrying a LineObj. The first theory runs one call from QuietCalls as script text and then
 * steps frames. The second binds a nil handler to a real component, raises the event from C# and
 * expects silence. No canvas root is built here, which is the very condition the canvas calls are
 * tested under.
 */
using Engine;
using Engine.UI;

namespace Client.Tests.ui.service;

/// <summary>
/// The operations the scripts may call on an object that is gone (nil), a scene object without a UI rectangle, or
/// with the canvas root missing: each returns quietly (its getter answer where it has one) and logs nothing.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperMissingObjectTests : IDisposable
{
    private readonly UiScriptFixture _fx = new();

    public UIHelperMissingObjectTests()
    {
        _fx.Box("box");
        // Made outside the fixture's Box helper, so it has a bare transform and must be handed to
        // the script explicitly.
        _fx.Lua.SetGlobal("plain", new GameObject("plain"));
        // The line carries the real component, so the call with one missing end gets past the
        // check for the line itself.
        _fx.Add<LineObj>(_fx.Box("line"));
    }

    public void Dispose() => _fx.Dispose();

    /// <summary>
    /// Entries are script source, so one theory can cover calls with different signatures. Where a
    /// getter has a fixed answer the entry wraps it in assert, and a wrong answer becomes a script
    /// error that fails the run.
    /// </summary>
    public static TheoryData<string> QuietCalls => new()
    {
        // layout, positions and scene objects
        "UIHelper.SetParent(nil, box)",
        "UIHelper.SetTransformParent(nil, box)",
        "UIHelper.SetTransform(nil, nil)",
        "UIHelper.SetTransform(plain, nil)",
        "UIHelper.SetLocalScaleValue(nil, 1, 1, 1)",
        "assert(UIHelper.GetLocalScale(nil).x == 0)",
        "UIHelper.SetLocalPositionOffset(nil, 1, 1)",
        "UIHelper.SetObjectName(nil, 'x')",
        "UIHelper.SetObjWidth(nil, 10)",
        "UIHelper.SetObjWidth(plain, 10)",
        "UIHelper.SetObjHeight(nil, 10)",
        "UIHelper.SetObjHeight(plain, 10)",
        "UIHelper.ChangeAnchors(nil, 0, 0, 1, 1)",
        "UIHelper.ChangeAnchors(plain, 0, 0, 1, 1)",
        "UIHelper.ChangeOffset(nil, 0, 0, 0, 0)",
        "UIHelper.ChangeOffset(plain, 0, 0, 0, 0)",
        "UIHelper.SetLayoutElementMinHeight(nil, 3)",
        "UIHelper.SetLayoutPadding(nil, 1, 2, 3, 4)",
        "UIHelper.SetLayoutSpacing(nil, 1, 2)",
        "UIHelper.SetLayoutAlignment(nil, 4)",
        "UIHelper.SetSizeFitter(nil)",
        "UIHelper.UpdateLayoutImmediate(nil)",
        "UIHelper.UpdateLayoutImmediate(plain)",
        "UIHelper.updatePanelLayoutAndSetBarValue(nil, nil, 0.5)",
        "UIHelper.SetActiveAllChildern(nil, true)",
        "assert(UIHelper.GetGameObjectActive(nil) == false)",
        "assert(UIHelper.IsActive(nil) == false)",
        "UIHelper.SetTargetPosByOther(nil, box)",
        "UIHelper.SetTargetPosByOther(box, nil)",
        "assert(UIHelper.GetTargetPosByOther(nil, box).x == 0)",
        "assert(UIHelper.GetTargetPosByOther(box, nil).x == 0)",
        "assert(UIHelper.GetTargetPosInContent(nil, box).x == 0)",
        "UIHelper.SetPosByTargetFromMap(nil, box)",
        "UIHelper.SetPosByTargetFromMap(box, nil)",
        "UIHelper.SetPosByTargetFromMap(plain, box)",
        // canvases, sorting and the view stack, with no "UIRoot/CanvasRoot"
        "assert(UIHelper.GetCanvasRootBottom() == 0)",
        "UIHelper.SetOffsetCanvasRoot(box)",
        "UIHelper.SetOffsetCanvasRoot(nil)",
        "UIHelper.SetIphoneXEdgeVisible(true)",
        "UIHelper.SetIphoneXEdgeCanvasEnable(true)",
        "UIHelper.SetUIAttachAcitve(true)",
        "assert(UIHelper.GetSortingOrderOfCanvas(nil) == -1)",
        "UIHelper.SetGuideSorting(nil, 5)",
        "UIHelper.RemoveGuideSorting(nil)",
        "UIHelper.Close3DMatchObj()",
        // scroll views and lists
        "UIHelper.UpdateScrollRectBounds(nil)",
        "UIHelper.SetScrollRectEnable(nil, true)",
        "UIHelper.RegisterScrollRectEvent(nil, nil)",
        "UIHelper.RegisterScrollRectDragEndEvent(nil, nil)",
        "UIHelper.RestMultiScrollCount(nil, 3)",
        "UIHelper.SetListUpdateFunc(nil, nil, nil)",
        "UIHelper.ListJumpTo(nil, 1, 1)",
        "UIHelper.MoveToGridScrollViewEx(nil, 1, 0, 0)",
        "UIHelper.MoveToScrollViewEx(nil, 1, 0)",
        // pointer bindings on a missing catcher or text
        "UIHelper.RegistStrickEvent(nil, nil)",
        "UIHelper.SetStrickTarget(nil, box)",
        "UIHelper.RegistLinkImageClick(nil, nil)",
        "UIHelper.RegistLinkImageOtherClick(nil, nil)",
        "UIHelper.BindHerfTextClickEvent(nil, nil)",
        // a line given a missing end stays undrawn
        "UIHelper.SetLinePoints(line, box, nil)",
        "UIHelper.SetLinePoints(nil, box, box)",
    };

    [Theory, MemberData(nameof(QuietCalls))]
    public void A_call_on_a_missing_object_returns_quietly(string call)
    {
        _fx.Run(call);
        // Work that a call puts off to a later frame gets the chance to run, so a late error is
        // caught as well as an immediate one.
        _fx.Step(3);
        Assert.Empty(_fx.Errors);
    }

    // The skipping adapters of the catcher, link and marked-up text bindings drop a nil handle without a word.
    [Theory]
    [InlineData("strike")]
    [InlineData("link")]
    [InlineData("link other")]
    [InlineData("herf")]
    public void A_skipping_binding_with_a_nil_handle_drops_its_event_quietly(string kind)
    {
        GameObject go = _fx.Box("target");
        // Holds the event for later: each branch binds nil first, and the shared line after the
        // switch raises it, so the checks are the same for the four kinds.
        Action raise;
        switch (kind)
        {
            case "strike":
                var strike = _fx.Add<ClickStrike>(go);
                _fx.Run("UIHelper.RegistStrickEvent(target, nil)");
                // The null-forgiving call needs a delegate to be there. Binding nil must therefore
                // still install an adapter, and it is the adapter that drops the event; an empty
                // field would throw here.
                raise = () => strike.clickEvent!(go, new PointerEventData(EventSystem.Current!));
                break;
            case "herf":
                var herf = _fx.Add<TextHerf>(go);
                _fx.Run("UIHelper.BindHerfTextClickEvent(target, nil)");
                // As with the strike, the delegate must exist even though the script handler is
                // nil.
                raise = () => herf.HerfClickEvent!("payload");
                break;
            default:
                var link = _fx.Add<LinkImageText>(go);
                // Both link kinds use the same component but separate events, so each binding is
                // checked against its own event.
                if (kind == "link")
                {
                    _fx.Run("UIHelper.RegistLinkImageClick(target, nil)");
                    raise = () => link.onHrefClick.Invoke("name");
                }
                else
                {
                    _fx.Run("UIHelper.RegistLinkImageOtherClick(target, nil)");
                    raise = () => link.onOtherClick.Invoke("not click herf");
                }
                break;
        }

        raise();

        Assert.Empty(_fx.Errors);
        // Bindings may complain about a handler that is not a function with this text. The four
        // tested here must not, so the whole console is searched and not just the errors.
        Assert.DoesNotContain(_fx.Console.Lines, l => l.Text.Contains("not a script function", StringComparison.Ordinal));
    }
}
