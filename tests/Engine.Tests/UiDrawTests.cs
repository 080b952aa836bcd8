/*
 * Checks the draw lists that a frame produces from the canvases: their order, their vertices and
 * colours, and the clip data on each item. Every test builds a scene, steps the host, and reads
 * the lists from the current UI system. An item is only a range into the vertex and index arrays
 * shared by its list, so the tests go through those ranges to find its geometry.
 */
using Engine.UI;

namespace Engine.Tests;

public sealed class UiDrawTests : IDisposable
{
    private readonly UiFixture _ui = new(800, 600, eventSystem: false);

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The start values are the wrong way round on purpose, so the first vertex replaces all four.
    /// The item must have at least one vertex, or the result is inverted.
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
        // The image reaches 350 while the mask ends at 300. The item carries the mask's rectangle
        // as its clip.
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
        // Half of 255 is 127.5, which rounds to 128.
        Assert.Equal(128, dl.Vertices[items[1].VertexStart].Color.a);
        Assert.False(items[0].HasClip);
        Assert.True(items[1].HasClip);
        Assert.Equal(Rect.MinMaxRect(0f, 0f, 300f, 300f), items[1].ClipRect);
        // Indices count from the start of the list, not of the item, so each must fall in this
        // item's own vertex range.
        foreach (var i in dl.Indices[items[1].IndexStart..(items[1].IndexStart + items[1].IndexCount)])
            Assert.InRange(i, items[1].VertexStart, items[1].VertexStart + items[1].VertexCount - 1);

        // Nothing changed: the list is not rebuilt; a colour change rebuilds it.
        int version = dl.Version;
        _ui.Host.Step();
        Assert.Equal(version, dl.Version);
        back.Color = Color.white;
        _ui.Host.Step();
        // Exactly one higher: the change costs a single rebuild.
        Assert.Equal(version + 1, dl.Version);
    }

    [Fact]
    public void Canvases_draw_by_sorting_order_and_nested_override_canvases_get_their_own_list()
    {
        _ui.Canvas.SortingOrder = 5;
        // Created after the fixture's canvas but expected first, so sorting order must outweigh
        // creation order.
        var low = GameObject.CreateWith<RectTransform>("low").AddComponent<Canvas>();
        low.SortingOrder = -1;
        var nested = UiFixture.Rect("nested", _ui.Root, 0f, 0f, 10f, 10f).GameObject.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = 100;
        // This nested canvas does not override sorting. It takes the order 5 of its parent and
        // gets no list of its own; its image is drawn in the parent's list.
        var inline = UiFixture.Rect("inline", _ui.Root, 0f, 0f, 10f, 10f).GameObject.AddComponent<Canvas>();
        UiFixture.With<Image>(UiFixture.Rect("in", inline.RectTransform, 0f, 0f, 5f, 5f));
        _ui.Host.Step();

        var lists = UISystem.Current!.DrawLists;
        Assert.Equal([low, _ui.Canvas, nested], lists.Select(l => l.Canvas).ToArray());
        Assert.Equal(5, inline.EffectiveSortingOrder);
        Assert.Single(lists[1].Items.ToArray(), i => i.Source.Name == "in");
    }
}
