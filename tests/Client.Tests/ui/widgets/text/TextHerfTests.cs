/*
 * Checks how TextHerf turns [HFSTART]label|payload[HFEND] spans into coloured labels, and how a
 * click on one hands back its payload. Setting orginText rewrites the Content of the Text beside
 * it at once and records each link's place in lstHerf, while the underline objects are looked for
 * only after two frames. Label builds the pair of components and Underline the template that is
 * copied for each line of a link.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.text;

[Collection(GlobalState.Name)]
public sealed class TextHerfTests : IDisposable
{
    /// <summary>
    /// Copies the children into a list, so that they can be counted and queried together.
    /// </summary>
    private static List<Transform> Kids(Transform t)
    {
        var list = new List<Transform>();
        for (int i = 0; i < t.ChildCount; i++)
            list.Add(t.GetChild(i));
        return list;
    }

    private readonly PointerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A text 400 wide placed by its lower-left corner at (100, 300), pivot in the middle.</summary>
    private (TextHerf Herf, Text Text) Label(float w = 400, GameObject? underline = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("label").Transform;
        rt.SetParent(_fx.Root, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, 100);
        // With the pivot in the middle, half the width and half the height of 100 are added to
        // reach the lower-left corner (100, 300).
        rt.AnchoredPosition = new Vector2(100 + w / 2, 350);
        // The Text is added first, so it is already there when TextHerf joins the same object.
        var text = rt.GameObject.AddComponent<Text>()!;
        text.FontSize = 20;
        var herf = rt.GameObject.AddComponent<TextHerf>()!;
        herf.objUnderLinePrefab = underline;
        return (herf, text);
    }

    private static GameObject Underline()
    {
        var go = GameObject.CreateWith<RectTransform>("underline");
        // The template stays inactive, so only its copies are shown and clicked.
        go.SetActive(false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        go.AddComponent<Image>();
        go.AddComponent<Button>();
        return go;
    }

    [Fact]
    public void A_link_shows_as_its_coloured_label_with_no_break_spaces_and_a_click_on_its_underline_gives_the_payload()
    {
        var (herf, text) = Label(underline: Underline());
        string? got = null;
        herf.HerfClickEvent = p => got = p;
        herf.orginText = "see [HFSTART]rules|page=3[HFEND] now";
        Assert.Equal("see\u00A0<color=#BC830FFF>rules</color>\u00A0now", text.Content);
        // The stored url keeps its leading bar, whereas the payload given to the click event comes
        // without it.
        Assert.Equal("|page=3", herf.lstHerf[0].url);
        // The range covers the colour tags too: it starts at 4, after "see" and its space, and
        // ends at 34, which is 17 + 5 + 8 characters later.
        Assert.Equal("<color=#BC830FFF>rules</color>", text.Content[herf.lstHerf[0].nIndexStart..herf.lstHerf[0].nIndexEnd]);

        _fx.Host.StepFrames(2);
        var line = Assert.Single(Kids(text.Transform));
        var lrt = (RectTransform)line;
        Assert.Equal(50f, lrt.SizeDelta.x); // five characters of 10
        var centre = RectTransformUtility.WorldToScreenPoint(null, lrt.Position);
        _fx.Host.Input.SetMousePosition(centre);
        _fx.Host.Input.SetMouseButton(0, true);
        _fx.Host.Step();
        _fx.Host.Input.SetMouseButton(0, false);
        _fx.Host.Step();
        Assert.Equal("page=3", got);
    }

    [Fact]
    public void A_wrapped_label_gets_one_underline_per_line_and_old_children_go()
    {
        var (herf, text) = Label(w: 100, underline: Underline());
        var stray = GameObject.CreateWith<RectTransform>("stray");
        stray.Transform.SetParent(text.Transform, false);
        // The seven characters before the label leave room for three of its letters on a line of
        // ten, and the space before it does not break, so the label itself is split.
        herf.orginText = "abcdef [HFSTART]ghijklmnop|x[HFEND]";
        _fx.Host.StepFrames(2);
        var widths = Kids(text.Transform).Select(c => ((RectTransform)c).SizeDelta.x).ToArray();
        Assert.False(EngineObject.IsAlive(stray));
        Assert.Equal(2, widths.Length);
        // The widths add up to the ten letters of the label at 10 each, wherever the split falls.
        Assert.Equal(100f, widths.Sum());
    }

    [Fact]
    public void A_span_without_a_bar_shows_its_text_and_gives_an_empty_payload()
    {
        var (herf, text) = Label();
        // The C# literal holds a backslash and an n, two characters that TextHerf turns into one
        // line break.
        herf.orginText = "a [HFSTART]plain[HFEND] b\\nc";
        Assert.Equal("a\u00A0<color=#BC830FFF>plain</color>\u00A0b\nc", text.Content);
        Assert.Equal("", herf.lstHerf[0].url);
        Assert.Equal("<color=#BC830FFF>plain</color>", text.Content[herf.lstHerf[0].nIndexStart..herf.lstHerf[0].nIndexEnd]);
        // Starting from null tells an empty payload apart from an event that was never raised.
        string? got = null;
        herf.HerfClickEvent = p => got = p;
        // Read only for its effect: the layout has to be built before the link's box in lstVerts
        // is used.
        _ = text.Layout;
        var v = herf.lstHerf[0].lstVerts;
        // The point is half-way between the x values at 1 and 2, at the y value at 0; ClickAt is
        // called directly because this label has no underline to press.
        herf.ClickAt(new Vector2((v[1] + v[2]) / 2, v[0]));
        Assert.Equal("", got);
    }

    [Fact]
    public void A_line_break_before_a_link_moves_its_place_one_towards_the_start()
    {
        var (herf, text) = Label();
        // Five source characters stand before the link but only four remain in Content, as
        // backslash and n become one, so the link must start at 4 for the slice to match.
        herf.orginText = "x\\ny [HFSTART]go|1[HFEND]";
        var link = herf.lstHerf[0];
        Assert.Equal("<color=#BC830FFF>go</color>", text.Content[link.nIndexStart..link.nIndexEnd]);
    }
}
