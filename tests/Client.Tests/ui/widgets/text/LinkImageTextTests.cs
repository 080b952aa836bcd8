/*
 * Checks LinkImageText through a real PointerFixture scene: links found by clicking, links split
 * over lines, and inline images laid over quad placeholders. Links builds one text at a known
 * screen place, and Click sends a press and a release through the fixture's input. The layout,
 * link and image results are read after either a host step or a call to UpdateMeshIfDirty, since a
 * change of Content alone only marks the text for rebuilding.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.widgets.input;

namespace Client.Tests.ui.widgets.text;

[Collection(GlobalState.Name)]
public sealed class LinkImageTextTests : IDisposable
{
    private readonly PointerFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    /// <summary>A link text 400 × 100 with its lower-left corner at (100, 300) of the screen.</summary>
    private LinkImageText Links(string content, float w = 400)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("links").Transform;
        rt.SetParent(_fx.Root, false);
        // Anchors and pivot at zero make AnchoredPosition the text's own lower-left corner, so
        // tests can add glyph offsets straight to (100, 300).
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(w, 100);
        rt.AnchoredPosition = new Vector2(100, 300);
        var text = rt.GameObject.AddComponent<LinkImageText>()!;
        text.FontSize = 20;
        text.Content = content;
        return text;
    }

    /// <summary>
    /// Press and release each get their own step, so the event system sees the button down in one
    /// frame and up in the next; both in one frame would leave no press to see.
    /// </summary>
    private void Click(Vector2 at)
    {
        _fx.Host.Input.SetMousePosition(at);
        _fx.Host.Input.SetMouseButton(0, true);
        _fx.Host.Step();
        _fx.Host.Input.SetMouseButton(0, false);
        _fx.Host.Step();
    }

    [Fact]
    public void Clicks_on_two_links_of_a_line_give_each_name_and_the_gap_gives_the_fixed_text()
    {
        // 20-point glyphs are 10 wide: "aa" covers x 0..20, "bb" 40..60, the space between 20..40
        var text = Links("<color=#FF0000FF>x</color><href=one>aa<hrefend>  <href=two>bb<hrefend>");
        // Both events write to one list, so the final comparison checks the order and also that no
        // click raises both.
        var got = new List<string>();
        text.onHrefClick.AddListener(got.Add);
        text.onOtherClick.AddListener(got.Add);
        _fx.Host.Step();
        // The top edge is at 300 + 100, and 12 below it falls inside the first line of 20-point
        // text.
        float y = 300 + 100 - 12;
        // The visible x takes the first 10 units, so offset 15 lies on aa, 55 on bb and 35 in the
        // gap.
        Click(new Vector2(100 + 15, y));
        Click(new Vector2(100 + 55, y));
        Click(new Vector2(100 + 35, y));
        Assert.Equal(["one", "two", "not click herf"], got);
        Assert.Equal("<color=#FF0000FF>x</color>aa  bb", text.OutputText);
    }

    [Fact]
    public void A_wrapped_link_has_a_box_per_line_and_a_wrong_closing_is_no_link()
    {
        // At 10 units a glyph, a width of 100 holds abcdefghij, and klmno goes to a second line.
        var text = Links("<href=w>abcdefghij klmno<hrefend>", w: 100);
        text.UpdateMeshIfDirty();
        Assert.Equal(2, text.HrefInfos[0].boxes.Count);

        // Only <hrefend> closes a link, so this text stays literal and the earlier link info must
        // be cleared.
        text.Content = "<href=w>abc</href>";
        text.UpdateMeshIfDirty();
        Assert.Empty(text.HrefInfos);
        Assert.Equal("<href=w>abc</href>", text.OutputText);
    }

    [Fact]
    public void Image_tags_reuse_the_pool_add_what_is_missing_and_cover_their_placeholders()
    {
        // The content starts empty so that the image added by hand is already a child when the
        // first quad tags are parsed.
        var text = Links("");
        var own = GameObject.CreateWith<RectTransform>("own").AddComponent<Image>()!;
        own.Transform.SetParent(text.Transform, false);
        text.Content = "a<quad name=../x size=30 width=1 />b<quad name=y size=20 width=1 /><quad name=z size=20 width=1 />";
        text.UpdateMeshIfDirty();
        // Three tags and one existing child image mean two new images are made.
        Assert.Equal(3, text.ImagesPool.Count);
        Assert.Same(own, text.ImagesPool[0]);
        Assert.Null(text.ImagesPool[0].Sprite); // a name that does not load gives a blank image
        Assert.Equal(new Vector2(30, 30), text.ImagesPool[0].RectTransform.SizeDelta);
        // the first image's lower-left corner sits where the placeholder begins, after "a"
        var first = text.ImagesPool[0].RectTransform;
        // The placeholder begins after one 10-unit glyph and is 30 wide, so its centre is at 10 +
        // 15; adding the anchor's share of the 400 width turns the position into a distance from
        // the left edge.
        Assert.Equal(10f + 15f, first.AnchoredPosition.x + first.AnchorMin.x * 400f, 3);
        // the placeholder quad is folded to a point
        var layout = text.Layout;
        int v0 = layout.Characters.ToArray().First(c => c.CodePoint == TextLayout.QuadCodePoint).VertexStart;
        var mesh = text.MeshVertices;
        Assert.Equal(mesh[v0].Position, mesh[v0 + 2].Position);

        text.Content = "only <quad name=y size=20 width=1 />";
        text.UpdateMeshIfDirty();
        // One tag needs one image; the two spare ones stay in the pool, disabled, for later texts.
        Assert.Equal([true, false, false], text.ImagesPool.Select(i => i.Enabled));
    }
}
