/*
 * Turns a pointer position into hits on one canvas's graphics. Raycast leaves early if the canvas
 * is disabled or the point is outside its camera's view, then filters the entries UISystem
 * collects and appends a result for each graphic that passes. The canvas is looked up again on
 * each use, not cached.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Hits the graphics of its canvas that are raycast targets, under canvas groups that block raycasts,
/// inside the masks above them and accepted by their own hit tests (alpha). Adding it to an object
/// without a canvas adds a canvas.
/// </summary>
public sealed class GraphicRaycaster : BaseRaycaster
{
    public bool IgnoreReversedGraphics { get; set; } = true;

    public Canvas? Canvas => GetComponent<Canvas>();

    public override Camera? EventCamera => Canvas?.EventCamera;

    public override Canvas? RootCanvas => Canvas?.RootCanvas;

    protected internal override void Awake()
    {
        if (GetComponent<Canvas>() is null) GameObject.AddComponent<Canvas>();
    }

    public override void Raycast(PointerEventData eventData, List<RaycastResult> results)
    {
        var canvas = Canvas;
        if (canvas is null || !canvas.IsActiveAndEnabled) return;
        var cam = canvas.EventCamera;
        var sp = eventData.Position;
        if (cam is not null && !cam.PixelRect.Contains(sp)) return;
        var system = UISystem.For(GameObject.Runtime);
        var entries = system.CollectForRaycast(canvas);
        int order = canvas.EffectiveSortingOrder, layer = canvas.EffectiveSortingLayerValue;
        // Walks backwards, so later entries are reported first and get the lower Index.
        for (int i = entries.Count - 1; i >= 0; i--)
        {
            var e = entries[i];
            var g = e.Graphic;
            if (!g.RaycastTarget || !e.BlocksRaycasts) continue;
            if (e.HasClip && !e.Clip.Contains(sp)) continue;
            if (!g.Raycast(sp, cam)) continue;
            float distance = 0f;
            // Without a camera these values stand: distance 0 and the screen point at z 0.
            var world = new Vector3(sp.x, sp.y, 0f);
            if (cam is not null)
            {
                var fwd = g.Transform.Forward;
                // Facing is the dot of the two forwards: 1 when they match is kept, 0 edge-on or
                // -1 turned round is skipped.
                if (IgnoreReversedGraphics && Vector3.Dot(cam.Transform.Forward, fwd) <= 0f) continue;
                if (RectTransformUtility.ScreenPointToWorldPointInRectangle(g.RectTransform, sp, cam, out world))
                    distance = Vector3.Distance(cam.Transform.Position, world);
            }
            // Results are appended, not cleared: with 3 hits already in the list, the next gets
            // Index 3.
            results.Add(new RaycastResult
            {
                GameObject = g.GameObject,
                Module = this,
                Distance = distance,
                Depth = e.Depth,
                SortingLayer = layer,
                SortingOrder = order,
                ScreenPosition = sp,
                WorldPosition = world,
                WorldNormal = -g.Transform.Forward,
                Index = results.Count,
            });
        }
    }
}
