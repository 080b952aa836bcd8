using System.Runtime.CompilerServices;

namespace Engine.UI;

/// <summary>
/// The UI's per-frame work in one runtime. It registers itself in the frame loop when the first
/// canvas is enabled: at frame start the root canvases follow the screen and pending layout is
/// rebuilt (so input sees this frame's rectangles); after the per-frame calls colour fades advance;
/// after LateUpdate the layout pass runs; before rendering the canvases, the layout and then the
/// draw lists are brought up to date. <see cref="DrawLists"/> is what a renderer draws, in order.
/// </summary>
public sealed class UISystem : IFrameSystem
{
    private static readonly ConditionalWeakTable<EngineRuntime, UISystem> s_systems = new();
    private static int s_structureVersion;

    private readonly List<Canvas> _canvases = new();
    private readonly List<CanvasDrawList> _drawLists = new();
    private readonly List<GraphicEntry> _entries = new(256);
    private readonly List<Graphic> _fading = new();
    internal readonly List<RectTransform> PendingLayout = new();
    private int _nextRegistration;

    internal static readonly List<Selectable> ScratchSelectables = new();

    private UISystem(EngineRuntime runtime)
    {
        Runtime = runtime;
        runtime.AddSystem(FramePhase.FrameStart, this, 100);
        runtime.AddSystem(FramePhase.AfterUpdate, this, 100);
        runtime.AddSystem(FramePhase.AfterLateUpdate, this, 100);
        runtime.AddSystem(FramePhase.BeforeRender, this, 100);
    }

    public EngineRuntime Runtime { get; }

    /// <summary>The UI system of the current runtime, or null when no canvas was ever enabled in it.</summary>
    public static UISystem? Current => EngineRuntime.Current is { } rt && s_systems.TryGetValue(rt, out var s) ? s : null;

    /// <summary>The UI system of <paramref name="runtime"/>, made and registered on first use.</summary>
    public static UISystem For(EngineRuntime runtime)
    {
        ArgumentNullException.ThrowIfNull(runtime);
        if (s_systems.TryGetValue(runtime, out var s)) return s;
        s = new UISystem(runtime);
        s_systems.Add(runtime, s);
        return s;
    }

    internal static UISystem Ensure() =>
        For(EngineRuntime.Current ?? throw new InvalidOperationException("no engine runtime is running"));

    /// <summary>Something that changes what the canvases draw happened (order, activity, groups, masks, rectangles).</summary>
    public static void MarkStructureChanged() => s_structureVersion++;

    /// <summary>The draw lists of this frame in draw order: camera canvases by camera depth, then overlays; each by sorting layer, then sorting order.</summary>
    public IReadOnlyList<CanvasDrawList> DrawLists => _drawLists;

    /// <summary>The enabled canvases, in the order they were enabled.</summary>
    public IReadOnlyList<Canvas> Canvases => _canvases;

    internal void Register(Canvas c)
    {
        if (_canvases.Contains(c)) return;
        c.RegistrationIndex = _nextRegistration++;
        _canvases.Add(c);
        MarkStructureChanged();
    }

    internal void Unregister(Canvas c)
    {
        _canvases.Remove(c);
        MarkStructureChanged();
    }

    internal void AddFade(Graphic g)
    {
        if (!_fading.Contains(g)) _fading.Add(g);
    }

    void IFrameSystem.Run(FramePhase phase)
    {
        switch (phase)
        {
            case FramePhase.FrameStart:
                UpdateCanvases();
                break;
            case FramePhase.AfterUpdate:
                AdvanceFades();
                break;
            case FramePhase.AfterLateUpdate:
                LayoutRebuilder.RebuildPending(this);
                break;
            case FramePhase.BeforeRender:
                UpdateCanvases();
                BuildDrawLists();
                break;
        }
    }

    /// <summary>Root canvases follow the screen; pending layout is rebuilt.</summary>
    public void UpdateCanvases()
    {
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (!c.IsDestroyed && c.IsRootCanvas) c.Refresh();
        }
        LayoutRebuilder.RebuildPending(this);
    }

    private void AdvanceFades()
    {
        for (int i = _fading.Count - 1; i >= 0; i--)
        {
            var g = _fading[i];
            if (g.IsDestroyed || !g.StepFade()) _fading.RemoveAt(i);
        }
    }

    // ---- draw lists -------------------------------------------------------------------------

    /// <summary>Rebuilds the draw lists whose canvases changed and puts them in draw order.</summary>
    public void BuildDrawLists()
    {
        _drawLists.Clear();
        for (int i = 0; i < _canvases.Count; i++)
        {
            var c = _canvases[i];
            if (c.IsDestroyed || !c.IsActiveAndEnabled || !c.OwnsDrawList) continue;
            var dl = c.OwnDrawList ??= new CanvasDrawList(c);
            Build(c, dl);
            Insert(dl);
        }
    }

    private void Insert(CanvasDrawList dl)
    {
        int at = _drawLists.Count;
        while (at > 0 && Compare(_drawLists[at - 1], dl) > 0) at--;
        _drawLists.Insert(at, dl);
    }

    private static int Compare(CanvasDrawList a, CanvasDrawList b)
    {
        int ga = a.Camera is null ? 1 : 0, gb = b.Camera is null ? 1 : 0;
        if (ga != gb) return ga.CompareTo(gb);
        if (a.Camera is not null && b.Camera is not null && a.Camera.Depth != b.Camera.Depth) return a.Camera.Depth.CompareTo(b.Camera.Depth);
        if (a.SortingLayerValue != b.SortingLayerValue) return a.SortingLayerValue.CompareTo(b.SortingLayerValue);
        if (a.SortingOrder != b.SortingOrder) return a.SortingOrder.CompareTo(b.SortingOrder);
        return a.Canvas.RegistrationIndex.CompareTo(b.Canvas.RegistrationIndex);
    }

    private void Build(Canvas canvas, CanvasDrawList dl)
    {
        int version = s_structureVersion;
        var root = canvas.RootCanvas;
        dl.Camera = canvas.EventCamera;
        dl.RenderMode = root.RenderMode;
        dl.SortingOrder = canvas.SortingOrder;
        dl.SortingLayerValue = SortingLayers.LayerValue(canvas.SortingLayerName);
        bool changed = CanvasWalker.Collect(canvas, _entries, forRaycast: false, clearChanged: true);
        if (!changed && dl.BuiltStructureVersion == version) return;
        dl.Clear();
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var g = e.Graphic;
            g.UpdateMeshIfDirty();
            g.DrawStale = false;
            if (!e.Visible || e.Alpha <= 0f) continue;
            var verts = g.MeshVertices;
            var tris = g.MeshIndices;
            if (verts.Length == 0 || tris.Length == 0) continue;
            var m = g.Transform.LocalToWorldMatrix;
            var tint = g.TintColor;
            float fr = tint.r, fg = tint.g, fb = tint.b, fa = tint.a * e.Alpha;
            var dst = dl.AddVertices(verts.Length, out int vStart);
            for (int k = 0; k < verts.Length; k++)
            {
                var v = verts[k];
                var sp = canvas.WorldToScreen(m.MultiplyPoint3x4(v.Position));
                v.Position = new Vector3(sp.x, sp.y, 0f);
                v.Color = new Color32(Mul(v.Color.r, fr), Mul(v.Color.g, fg), Mul(v.Color.b, fb), Mul(v.Color.a, fa));
                dst[k] = v;
            }
            var idx = dl.AddIndices(tris.Length, out int iStart);
            for (int k = 0; k < tris.Length; k++) idx[k] = tris[k] + vStart;
            dl.AddItem(new UIDrawItem(g, g.MainTexture, g.DrawFont, g.Material, vStart, verts.Length, iStart, tris.Length, e.HasClip, e.Clip));
        }
        dl.Finish();
        dl.BuiltStructureVersion = version;
    }

    private static byte Mul(byte c, float f)
    {
        float v = c * f;
        return v <= 0f ? (byte)0 : v >= 255f ? (byte)255 : (byte)(v + 0.5f);
    }

    /// <summary>The graphics a raycast on <paramref name="canvas"/> considers, in draw order (scratch list, valid until the next call).</summary>
    internal List<GraphicEntry> CollectForRaycast(Canvas canvas)
    {
        CanvasWalker.Collect(canvas, _entries, forRaycast: true, clearChanged: false);
        return _entries;
    }
}

/// <summary>A graphic as a canvas walk saw it.</summary>
internal struct GraphicEntry
{
    public Graphic Graphic;
    public Rect Clip;
    public bool HasClip;
    public float Alpha;
    public bool BlocksRaycasts;
    public bool Visible;
    public int Depth;
}

/// <summary>Walks a canvas tree in draw order, carrying group alpha, raycast blocking and mask clips down.</summary>
internal static class CanvasWalker
{
    private static readonly Vector3[] s_corners = new Vector3[4];

    private struct State
    {
        public float Alpha;
        public bool Blocks;
        public bool HasClip;
        public Rect Clip;
    }

    /// <summary>Fills <paramref name="list"/>; true when a graphic is dirty or a transform moved since the last clearing walk.</summary>
    public static bool Collect(Canvas canvas, List<GraphicEntry> list, bool forRaycast, bool clearChanged)
    {
        list.Clear();
        var state = InitialState(canvas);
        bool changed = false;
        int depth = 0;
        Walk(canvas, canvas.Transform, state, list, forRaycast, clearChanged, ref changed, ref depth, true);
        return changed;
    }

    private static State InitialState(Canvas canvas)
    {
        var s = new State { Alpha = 1f, Blocks = true };
        bool groupsDone = false;
        for (var t = canvas.Transform.Parent; t is not null; t = t.Parent)
        {
            var go = t.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                switch (go.GetComponentAt(i))
                {
                    case CanvasGroup { IsActiveAndEnabled: true } g when !groupsDone:
                        s.Alpha *= g.Alpha;
                        s.Blocks &= g.BlocksRaycasts;
                        if (g.IgnoreParentGroups) groupsDone = true;
                        break;
                    case RectMask2D { IsActiveAndEnabled: true } m:
                        Clip(ref s, canvas, m.RectTransform, m.Padding);
                        break;
                    case Mask { IsActiveAndEnabled: true } mk:
                        Clip(ref s, canvas, mk.RectTransform, default);
                        break;
                }
            }
        }
        return s;
    }

    private static void Walk(Canvas canvas, Transform t, State s, List<GraphicEntry> list, bool forRaycast, bool clearChanged,
        ref bool changed, ref int depth, bool isRoot)
    {
        var go = t.GameObject;
        if (!go.ActiveInHierarchy) return;
        if (t.HasChanged)
        {
            changed = true;
            if (clearChanged) t.HasChanged = false;
        }
        int count = go.ComponentCount;
        Mask? mask = null;
        RectMask2D? rectMask = null;
        if (!isRoot)
        {
            for (int i = 0; i < count; i++)
            {
                if (go.GetComponentAt(i) is Canvas { IsActiveAndEnabled: true } nested && (forRaycast || nested.OverrideSorting))
                    return; // drawn (or hit-tested) by its own list
            }
        }
        for (int i = 0; i < count; i++)
        {
            switch (go.GetComponentAt(i))
            {
                case CanvasGroup { IsActiveAndEnabled: true } g:
                    if (g.IgnoreParentGroups)
                    {
                        s.Alpha = g.Alpha;
                        s.Blocks = g.BlocksRaycasts;
                    }
                    else
                    {
                        s.Alpha *= g.Alpha;
                        s.Blocks &= g.BlocksRaycasts;
                    }
                    break;
                case Mask { IsActiveAndEnabled: true } mk:
                    mask = mk;
                    break;
                case RectMask2D { IsActiveAndEnabled: true } rm:
                    rectMask = rm;
                    break;
            }
        }
        // A rect mask clips its own graphic too; a mask's own graphic is its face, clipped by the masks above.
        if (rectMask is not null) Clip(ref s, canvas, rectMask.RectTransform, rectMask.Padding);
        for (int i = 0; i < count; i++)
        {
            if (go.GetComponentAt(i) is not Graphic { IsActiveAndEnabled: true } gr) continue;
            if (gr.IsMeshDirty || gr.DrawStale) changed = true;
            bool visible = mask is null || mask.ShowMaskGraphic || gr != mask.Graphic;
            list.Add(new GraphicEntry
            {
                Graphic = gr,
                Clip = s.Clip,
                HasClip = s.HasClip && gr.ClippedByMasks,
                Alpha = s.Alpha,
                BlocksRaycasts = s.Blocks,
                Visible = visible,
                Depth = depth++,
            });
            gr.Depth = depth - 1;
        }
        if (mask is not null) Clip(ref s, canvas, mask.RectTransform, default);
        var children = t.ChildList;
        for (int i = 0; i < children.Count; i++)
            Walk(canvas, children[i], s, list, forRaycast, clearChanged, ref changed, ref depth, false);
    }

    private static void Clip(ref State s, Canvas canvas, RectTransform rt, Vector4 padding)
    {
        rt.GetLocalCorners(s_corners);
        s_corners[0] += new Vector3(padding.x, padding.y, 0f);
        s_corners[1] += new Vector3(padding.x, -padding.w, 0f);
        s_corners[2] += new Vector3(-padding.z, -padding.w, 0f);
        s_corners[3] += new Vector3(-padding.z, padding.y, 0f);
        var m = rt.LocalToWorldMatrix;
        float xMin = float.MaxValue, yMin = float.MaxValue, xMax = float.MinValue, yMax = float.MinValue;
        for (int i = 0; i < 4; i++)
        {
            var p = canvas.WorldToScreen(m.MultiplyPoint3x4(s_corners[i]));
            xMin = MathF.Min(xMin, p.x);
            yMin = MathF.Min(yMin, p.y);
            xMax = MathF.Max(xMax, p.x);
            yMax = MathF.Max(yMax, p.y);
        }
        var r = Rect.MinMaxRect(xMin, yMin, xMax, yMax);
        if (s.HasClip)
        {
            float x0 = MathF.Max(r.xMin, s.Clip.xMin), y0 = MathF.Max(r.yMin, s.Clip.yMin);
            float x1 = MathF.Min(r.xMax, s.Clip.xMax), y1 = MathF.Min(r.yMax, s.Clip.yMax);
            r = Rect.MinMaxRect(x0, y0, MathF.Max(x0, x1), MathF.Max(y0, y1));
        }
        s.Clip = r;
        s.HasClip = true;
    }
}
