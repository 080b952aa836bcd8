/*
 * Checks what the UI hands over for drawing: the draw lists per canvas, and the meshes and hit
 * areas of images. The draw tests step the host once, so that UISystem builds its lists, then read
 * items, vertices, indices and clips from them. The image tests call UpdateMeshIfDirty to build a
 * mesh without a frame, or step the host and cast a ray at a point.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class UiDrawTests : IDisposable
{
    /// <summary>
    /// These tests use no pointer, so the fixture is made without an event system.
    /// </summary>
    private readonly UiFixture _ui = new(800, 600, eventSystem: false);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Finds the rectangle around one item's part of the shared vertex array. The item must have at
    /// least one vertex, since the start values are the reversed extremes and mean nothing on their
    /// own.
    /// </summary>
    private static Rect Bounds(CanvasDrawList dl, in UIDrawItem item)
    {
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        var v = dl.Vertices;
        for (int i = item.VertexStart; i < item.VertexStart + item.VertexCount; i++)
        {
            x0 = MathF.Min(x0, v[i].Position.x);
            y0 = MathF.Min(y0, v[i].Position.y);
            x1 = MathF.Max(x1, v[i].Position.x);
            y1 = MathF.Max(y1, v[i].Position.y);
        }
        return Rect.MinMaxRect(x0, y0, x1, y1);
    }

    [Fact]
    public void Draw_lists_hold_screen_vertices_in_hierarchy_order_with_group_alpha_and_mask_clips()
    {
        var back = UiFixture.With<Image>(UiFixture.Rect("back", _ui.Root, 100f, 100f, 200f, 100f));
        back.Color = new Color(1f, 0f, 0f, 1f);
        var panel = UiFixture.Rect("panel", _ui.Root, 0f, 0f, 300f, 300f);
        UiFixture.With<CanvasGroup>(panel).Alpha = 0.5f;
        UiFixture.With<RectMask2D>(panel);
        // Front runs from 250 to 350 and so crosses the panel's edge at 300; the draw item carries
        // the panel's rectangle as its clip.
        var front = UiFixture.With<Image>(UiFixture.Rect("front", panel, 250f, 250f, 100f, 100f));
        _ui.Host.Step();

        var lists = UISystem.Current!.DrawLists;
        Assert.Single(lists);
        var dl = lists[0];
        var items = dl.Items;
        Assert.Equal(2, items.Length);
        Assert.Same(back, items[0].Source);
        Assert.Same(front, items[1].Source);
        Assert.Equal(Rect.MinMaxRect(100f, 100f, 300f, 200f), Bounds(dl, items[0]));
        Assert.Equal(new Color32(255, 0, 0, 255), dl.Vertices[items[0].VertexStart].Color);
        // The group's alpha is multiplied into the vertex colour: 0.5 x 255 = 127.5, rounded to
        // 128.
        Assert.Equal(128, dl.Vertices[items[1].VertexStart].Color.a);
        Assert.False(items[0].HasClip);
        Assert.True(items[1].HasClip);
        Assert.Equal(Rect.MinMaxRect(0f, 0f, 300f, 300f), items[1].ClipRect);
        // Indices count from the start of the list's vertex array, not from the item's first
        // vertex, so they must fall within the item's own range.
        foreach (var i in dl.Indices[items[1].IndexStart..(items[1].IndexStart + items[1].IndexCount)])
            Assert.InRange(i, items[1].VertexStart, items[1].VertexStart + items[1].VertexCount - 1);

        // Nothing changed: the list is not rebuilt; a colour change rebuilds it.
        int version = dl.Version;
        _ui.Host.Step();
        Assert.Equal(version, dl.Version);
        back.Color = Color.white;
        _ui.Host.Step();
        // A rebuild raises the version by exactly one, so an equal version means that the frame
        // reused the list.
        Assert.Equal(version + 1, dl.Version);

        // A graphic that is not maskable is drawn unclipped under the same mask.
        front.Maskable = false;
        _ui.Host.Step();
        // Items is read again from the list, because the earlier variable was taken before the
        // rebuild.
        Assert.False(dl.Items[1].HasClip);
    }

    /// <summary>
    /// Lists come in rising order: -1, 5, 100. The nested canvas that overrides sorting gets a list
    /// even without graphics. The inline one does not override, so it takes the root's order 5 and
    /// its image lands in the root's list, lists[1].
    /// </summary>
    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_override_canvases_get_their_own_list()
    {
        _ui.Canvas.SortingOrder = 5;
        var low = GameObject.CreateWith<RectTransform>("low").AddComponent<Canvas>();
        low.SortingOrder = -1;
        var nested = UiFixture.Rect("nested", _ui.Root, 0f, 0f, 10f, 10f).GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 100;
        var inline = UiFixture.Rect("inline", _ui.Root, 0f, 0f, 10f, 10f).GameObject.AddComponent<Canvas>();
        UiFixture.With<Image>(UiFixture.Rect("in", inline.RectTransform, 0f, 0f, 5f, 5f));
        _ui.Host.Step();

        var lists = UISystem.Current!.DrawLists;
        Assert.Equal([low, _ui.Canvas, nested], lists.Select(l => l.Canvas).ToArray());
        Assert.Equal(5, inline.EffectiveSortingOrder);
        Assert.Single(lists[1].Items.ToArray(), i => i.Source.Name == "in");
    }
}

/// <summary>
/// Covers the size an image takes from its sprite, hit tests against the sprite's alpha, and the
/// meshes of partly filled images.
/// </summary>
public sealed class UiImageTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    private static Engine.Assets.Sprite HalfClearSprite()
    {
        // 100 x 50: the left half opaque, the right half clear.
        var tex = new Engine.Assets.Texture2D("half", 100, 50);
        for (int y = 0; y < 50; y++)
            for (int x = 0; x < 100; x++)
                tex.SetPixel(x, y, new Color32(255, 255, 255, (byte)(x < 50 ? 255 : 0)));
        return new Engine.Assets.Sprite("half", tex, new Rect(0f, 0f, 100f, 50f), new Vector2(0.5f, 0.5f), Vector4.zero);
    }

    [Fact]
    public void Native_size_preferred_size_and_alpha_hit_test()
    {
        var below = UiFixture.With<Image>(UiFixture.Rect("below", _ui.Root, 0f, 0f, 400f, 400f));
        var img = UiFixture.With<Image>(UiFixture.Rect("img", _ui.Root, 100f, 100f, 10f, 10f));
        img.Sprite = HalfClearSprite();
        // The image grows from 10 x 10 to the sprite's 100 x 50 and then covers 100 to 200 by 100
        // to 150, which the two ray points rely on.
        img.SetNativeSize();
        Assert.Equal(new Vector2(100f, 50f), img.RectTransform.SizeDelta);
        Assert.Equal((100f, 50f), (img.PreferredWidth, img.PreferredHeight));
        img.AlphaHitTestMinimumThreshold = 0.5f;
        _ui.Host.Step();
        // The point 120 is 20 into the image, in the opaque half. The point 180 is 80 into it,
        // where alpha 0 is under the threshold of 0.5, so the ray goes on to the image below.
        Assert.Same(img.GameObject, _ui.Events!.RaycastTop(new Vector2(120f, 120f)).GameObject);
        Assert.Same(below.GameObject, _ui.Events.RaycastTop(new Vector2(180f, 120f)).GameObject);
    }

    [Fact]
    public void Filled_images_cover_the_filled_part()
    {
        var img = UiFixture.With<Image>(UiFixture.Rect("img", _ui.Root, 0f, 0f, 100f, 100f));
        img.RectTransform.Pivot = new Vector2(0.5f, 0.5f);   // the rectangle runs from -50 to 50
        img.ImageType = Image.Type.Filled;
        img.Method = Image.FillMethod.Horizontal;
        img.FillAmount = 0.5f;
        img.UpdateMeshIfDirty();
        // Half of the span from -50 to 50 ends at 0; the small margin allows for float rounding.
        Assert.All(img.MeshVertices.ToArray(), v => Assert.InRange(v.Position.x, -50f, 0.001f));

        // Radial from the top, clockwise, a quarter: the upper right quadrant of the rectangle.
        img.Method = Image.FillMethod.Radial360;
        img.FillOrigin = (int)Image.Origin360.Top;
        img.FillAmount = 0.25f;
        // The mesh is built again because the changed properties marked it dirty; no frame is
        // stepped here.
        img.UpdateMeshIfDirty();
        var verts = img.MeshVertices.ToArray();
        Assert.All(verts, v => Assert.True(v.Position.x >= -0.001f && v.Position.y >= -0.001f));
        Assert.Contains(verts, v => v.Position.x == 50f && v.Position.y == 50f);   // the corner is included
        // The quarter is a square with corners at the centre, the top middle, the upper right and
        // the right middle; a fan from the centre needs two triangles for it.
        Assert.Equal(2 * 3, img.MeshIndices.Length);                               // two triangles of the fan
    }
}
