/*
 * Draws a sprite, or a plain colour when there is none, and reports its size to layout and its
 * hits to raycasts. Everything goes through ActiveSprite, which picks the live override before the
 * normal sprite. OnPopulateMesh chooses by type between one rectangle, a nine-part grid from
 * GenerateSliced and a cropped shape from GenerateFilled, whose radial methods end in BuildFan.
 * Setters only mark the graphic dirty, so the mesh is built later from the fields as they then
 * stand. Texture v runs down from the sprite's top while local y runs up, so each mesh path flips
 * v.
 */
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Shows a sprite: stretched (simple), nine-sliced by the sprite's border, or partly filled
/// (horizontal, vertical or radial). Without a sprite it is a plain coloured rectangle.
/// </summary>
public class Image : MaskableGraphic, ILayoutElement, ICanvasRaycastFilter
{
    public enum Type { Simple = 0, Sliced = 1, Tiled = 2, Filled = 3 }

    public enum FillMethod { Horizontal = 0, Vertical = 1, Radial90 = 2, Radial180 = 3, Radial360 = 4 }

    public enum OriginHorizontal { Left = 0, Right = 1 }

    public enum OriginVertical { Bottom = 0, Top = 1 }

    public enum Origin90 { BottomLeft = 0, TopLeft = 1, TopRight = 2, BottomRight = 3 }

    public enum Origin180 { Bottom = 0, Left = 1, Top = 2, Right = 3 }

    /// <summary>
    /// The same number means different sides in different enums: 1 is Left in Origin180 but Right
    /// here. A fill origin therefore only makes sense together with its fill method.
    /// </summary>
    public enum Origin360 { Bottom = 0, Right = 1, Top = 2, Left = 3 }

    private Sprite? _sprite, _overrideSprite;
    private Type _type;
    private bool _preserveAspect, _fillCenter = true, _fillClockwise = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private float _fillAmount = 1f;
    private int _fillOrigin;
    private float _alphaHitTestMinimumThreshold;
    private float _pixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Scratch list shared by all images to avoid an allocation per mesh. BuildFan clears it before
    /// use, so nothing carries over, but two fans must not be built at the same time.
    /// </summary>
    [NotCloned] private static readonly List<Vector2> s_poly = new(8);

    public Sprite? Sprite
    {
        get => _sprite;
        set
        {
            // Assigning the same sprite costs no rebuild. A real change dirties everything, since
            // texture and preferred size change along with the vertices.
            if (_sprite == value) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    /// <summary>Shown instead of <see cref="Sprite"/> while set (sprite-swap transitions use it).</summary>
    public Sprite? OverrideSprite
    {
        // Reading gives the sprite in effect, so without a live override this returns the normal
        // sprite or null.
        get => ActiveSprite;
        set
        {
            if (_overrideSprite == value) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    /// <summary>
    /// A sprite that is no longer alive is passed over: a dead override falls back to the normal
    /// sprite, and a dead normal sprite to null, which draws as plain colour.
    /// </summary>
    private Sprite? ActiveSprite => _overrideSprite is not null && IsAlive(_overrideSprite) ? _overrideSprite
        : _sprite is not null && IsAlive(_sprite) ? _sprite : null;

    public Type ImageType { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }

    public bool PreserveAspect { get => _preserveAspect; set { _preserveAspect = value; SetVerticesDirty(); } }

    public bool FillCenter { get => _fillCenter; set { _fillCenter = value; SetVerticesDirty(); } }

    /// <summary>
    /// Resets the origin, because its number would mean another side under the new method. Set the
    /// method first and FillOrigin afterwards; even assigning the same method clears the origin.
    /// </summary>
    public FillMethod Method { get => _fillMethod; set { _fillMethod = value; _fillOrigin = 0; SetVerticesDirty(); } }

    /// <summary>0 to 1 (clamped).</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // NaN becomes 0. It never equals itself, so if stored it would defeat the check below
            // and dirty the mesh on each assignment.
            var v = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
            if (_fillAmount == v) return;
            _fillAmount = v;
            SetVerticesDirty();
        }
    }

    public bool FillClockwise { get => _fillClockwise; set { _fillClockwise = value; SetVerticesDirty(); } }

    /// <summary>The origin of the fill: an <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/>, <see cref="Origin90"/>, <see cref="Origin180"/> or <see cref="Origin360"/> value by method.</summary>
    public int FillOrigin { get => _fillOrigin; set { _fillOrigin = value; SetVerticesDirty(); } }

    /// <summary>Hits need at least this sprite alpha (0: every point of the rectangle hits).</summary>
    public float AlphaHitTestMinimumThreshold { get => _alphaHitTestMinimumThreshold; set => _alphaHitTestMinimumThreshold = value; }

    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The lower bound keeps the value usable as a divisor for border sizes.
        set { _pixelsPerUnitMultiplier = Math.Max(0.01f, value); SetVerticesDirty(); }
    }

    public override EngineObject? MainTexture => ActiveSprite?.Texture;

    public bool HasBorder => ActiveSprite is { } s && s.Border.sqrMagnitude > 0f;

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnit
    {
        get
        {
            // Both sides fall back to 100, so with neither sprite nor canvas the ratio is 1. A
            // sprite at 200 on a canvas at 100 gives 2, and 64 sprite pixels then span 32 units.
            float sp = ActiveSprite?.PixelsPerUnit ?? 100f;
            float rp = Canvas?.ReferencePixelsPerUnit ?? 100f;
            return sp / rp;
        }
    }

    /// <summary>
    /// Used for borders only: doubling the multiplier halves their thickness and leaves the native
    /// size alone.
    /// </summary>
    private float MultipliedPixelsPerUnit => PixelsPerUnit * _pixelsPerUnitMultiplier;

    /// <summary>Sizes the rectangle to the sprite's pixel size (at the canvas's reference pixels per unit).</summary>
    public void SetNativeSize()
    {
        var s = ActiveSprite;
        if (s is null) return;
        var rt = RectTransform;
        var size = new Vector2(s.Rect.width / PixelsPerUnit, s.Rect.height / PixelsPerUnit);
        // Bringing the anchors together makes SizeDelta the actual size; with anchors apart it
        // would be added to the span between them.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = size;
        SetAllDirty();
    }

    // ---- layout -------------------------------------------------------------------------------

    public void CalculateLayoutInputHorizontal() { }
    /// <summary>
    /// Nothing to prepare, as the size properties below work from the current sprite whenever they
    /// are read.
    /// </summary>
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0f;
    public float MinHeight => 0f;
    /// <summary>
    /// Negative means no opinion, so the image itself does not ask for spare room.
    /// </summary>
    public float FlexibleWidth => -1f;
    public float FlexibleHeight => -1f;
    public int LayoutPriority => 0;

    public float PreferredWidth
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0f;
            // A bordered image asks only for its two borders, the least width that shows them
            // unshrunk: borders of 10 and 10 at 2 pixels per unit give 10. Others ask for the
            // sprite's full width.
            if (_type is Type.Sliced or Type.Tiled) return (s.Border.x + s.Border.z) / MultipliedPixelsPerUnit;
            return s.Rect.width / PixelsPerUnit;
        }
    }

    public float PreferredHeight
    {
        get
        {
            var s = ActiveSprite;
            if (s is null) return 0f;
            if (_type is Type.Sliced or Type.Tiled) return (s.Border.y + s.Border.w) / MultipliedPixelsPerUnit;
            return s.Rect.height / PixelsPerUnit;
        }
    }

    // ---- hit test -----------------------------------------------------------------------------

    public bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        // A threshold of 0 or less accepts the point without reading the texture. Above 1 nothing
        // can pass, since alpha ends at 1.
        if (_alphaHitTestMinimumThreshold <= 0f) return true;
        if (_alphaHitTestMinimumThreshold > 1f) return false;
        var s = ActiveSprite;
        if (s is null) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, eventCamera, out var local)) return false;
        // Tests against the area really drawn, so the empty bands left by PreserveAspect do not
        // count as hits.
        var r = DrawRect(s);
        if (r.width <= 0f || r.height <= 0f) return false;
        // Position as a fraction of the drawn area, used below to pick the matching sprite pixel.
        float nx = (local.x - r.x) / r.width, ny = (local.y - r.y) / r.height;
        if (nx < 0f || nx > 1f || ny < 0f || ny > 1f) return false;
        var tex = s.Texture;
        var sr = s.Rect;
        // The clamp covers the far edge: in a 64-pixel texture filled by the sprite, nx = 1 gives
        // 64, one past the last column, and becomes 63.
        int px = Math.Clamp((int)(sr.x + nx * sr.width), 0, tex.Width - 1);
        // Sprite rects count rows from the top; the local y runs up.
        int py = Math.Clamp((int)(sr.y + (1f - ny) * sr.height), 0, tex.Height - 1);
        // Alpha is a byte, so a threshold of 0.5 needs at least 128, as 127 / 255 is just under
        // it.
        return tex.GetPixel(px, py).a / 255f >= _alphaHitTestMinimumThreshold;
    }

    // ---- mesh ---------------------------------------------------------------------------------

    private Rect DrawRect(Sprite? s)
    {
        var r = GetPixelAdjustedRect();
        // Without a usable height on either side no ratio can be formed, so the full rectangle is
        // used.
        if (!_preserveAspect || s is null || s.Rect.height <= 0f || r.height <= 0f) return r;
        float spriteRatio = s.Rect.width / s.Rect.height, rectRatio = r.width / r.height;
        var pivot = RectTransform.Pivot;
        // A sprite wider in proportion than the rectangle keeps the width and loses height. A 2:1
        // sprite in 100 by 100 becomes 50 high, and with pivot 0.5 moves up by 25. Splitting the
        // spare room by the pivot leaves the pivot point where it was.
        if (spriteRatio > rectRatio)
        {
            float h = r.width / spriteRatio;
            r.y += (r.height - h) * pivot.y;
            r.height = h;
        }
        else
        {
            float w = r.height * spriteRatio;
            r.x += (r.width - w) * pivot.x;
            r.width = w;
        }
        return r;
    }

    /// <summary>
    /// Converts the sprite's pixel rectangle to 0 to 1 texture coordinates. Its yMin is the
    /// sprite's top row; callers have to flip v themselves.
    /// </summary>
    private static Rect OuterUv(Sprite? s)
    {
        if (s is null) return new Rect(0f, 0f, 1f, 1f);
        float tw = s.Texture.Width, th = s.Texture.Height;
        var r = s.Rect;
        return Rect.MinMaxRect(r.xMin / tw, r.yMin / th, r.xMax / tw, r.yMax / th);
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        var s = ActiveSprite;
        Color32 c = Color;
        if (s is null)
        {
            // A fill still works without a sprite: the plain colour is cropped, with the unit
            // square as its texture area.
            if (_type == Type.Filled) GenerateFilled(vh, GetPixelAdjustedRect(), new Rect(0f, 0f, 1f, 1f), c);
            else base.OnPopulateMesh(vh);
            return;
        }
        switch (_type)
        {
            case Type.Sliced:
            case Type.Tiled:
                // With no border there is nothing to slice, so one stretched rectangle does.
                if (HasBorder) GenerateSliced(vh, s, c);
                else vh.AddRect(DrawRect(s), c, OuterUv(s));
                break;
            case Type.Filled:
                GenerateFilled(vh, DrawRect(s), OuterUv(s), c);
                break;
            default:
                vh.AddRect(DrawRect(s), c, OuterUv(s));
                break;
        }
    }

    /// <summary>
    /// Cuts the rectangle and the sprite by four lines on each axis, giving up to nine quads.
    /// Corners keep their border size, edges stretch along one direction and the centre along both.
    /// </summary>
    private void GenerateSliced(VertexHelper vh, Sprite s, Color32 c)
    {
        var r = GetPixelAdjustedRect();
        var outer = OuterUv(s);
        float tw = s.Texture.Width, th = s.Texture.Height;
        var b = s.Border; // left, bottom, right, top in sprite pixels
        float ppu = MultipliedPixelsPerUnit;
        float l = b.x / ppu, bo = b.y / ppu, ri = b.z / ppu, to = b.w / ppu;
        // Borders wider than the rectangle shrink in proportion.
        if (l + ri > r.width && l + ri > 0f) { float k = r.width / (l + ri); l *= k; ri *= k; }
        // Bottom and top of 30 each in a height of 40 are scaled by 40 / 60 to 20 each, so the
        // lines below never cross.
        if (bo + to > r.height && bo + to > 0f) { float k = r.height / (bo + to); bo *= k; to *= k; }
        Span<float> xs = [r.xMin, r.xMin + l, r.xMax - ri, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bo, r.yMax - to, r.yMax];
        // Texture lines use the full sprite border even when the drawn border was shrunk, so the
        // border art is squeezed and not cut off.
        Span<float> us = [outer.xMin, outer.xMin + b.x / tw, outer.xMax - b.z / tw, outer.xMax];
        // uv rows: the bottom of the sprite has the larger v.
        Span<float> vs = [outer.yMax, outer.yMax - b.y / th, outer.yMin + b.w / th, outer.yMin];
        for (int x = 0; x < 3; x++)
        {
            for (int y = 0; y < 3; y++)
            {
                if (!_fillCenter && x == 1 && y == 1) continue;
                // Drops cells without area, such as those of a missing border or the middle when
                // the borders use up the whole rectangle.
                if (xs[x + 1] <= xs[x] || ys[y + 1] <= ys[y]) continue;
                // Taken before the vertices are added, as the triangles refer to this cell's own
                // four by index.
                int st = vh.CurrentVertCount;
                vh.AddVert(new Vector3(xs[x], ys[y], 0f), c, new Vector4(us[x], vs[y], 0f, 0f));
                vh.AddVert(new Vector3(xs[x], ys[y + 1], 0f), c, new Vector4(us[x], vs[y + 1], 0f, 0f));
                vh.AddVert(new Vector3(xs[x + 1], ys[y + 1], 0f), c, new Vector4(us[x + 1], vs[y + 1], 0f, 0f));
                vh.AddVert(new Vector3(xs[x + 1], ys[y], 0f), c, new Vector4(us[x + 1], vs[y], 0f, 0f));
                vh.AddTriangle(st, st + 1, st + 2);
                vh.AddTriangle(st + 2, st + 3, st);
            }
        }
    }

    private void GenerateFilled(VertexHelper vh, Rect r, Rect uv, Color32 c)
    {
        // A fill this small adds no geometry at all.
        if (_fillAmount <= 0.001f) return;
        switch (_fillMethod)
        {
            case FillMethod.Horizontal:
            {
                // Rectangle and texture area shrink by the same fraction, so the picture is
                // uncovered and not squeezed.
                float w = r.width * _fillAmount, uw = uv.width * _fillAmount;
                if (_fillOrigin == (int)OriginHorizontal.Right)
                    vh.AddRect(new Rect(r.xMax - w, r.y, w, r.height), c, new Rect(uv.xMax - uw, uv.y, uw, uv.height));
                else
                    vh.AddRect(new Rect(r.x, r.y, w, r.height), c, new Rect(uv.x, uv.y, uw, uv.height));
                return;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * _fillAmount, vh2 = uv.height * _fillAmount;
                // uv yMin is the top of the sprite.
                if (_fillOrigin == (int)OriginVertical.Top)
                    vh.AddRect(new Rect(r.x, r.yMax - h, r.width, h), c, new Rect(uv.x, uv.yMin, uv.width, vh2));
                else
                    vh.AddRect(new Rect(r.x, r.y, r.width, h), c, new Rect(uv.x, uv.yMax - vh2, uv.width, vh2));
                return;
            }
        }
        // A full circle is just the rectangle: four corners in place of a fan with up to seven
        // vertices.
        if (_fillAmount >= 0.999f && _fillMethod == FillMethod.Radial360)
        {
            vh.AddRect(r, c, uv);
            return;
        }
        Vector2 centre;
        float start, sweep;
        // Angles are in degrees counterclockwise from the right, with y up, so a clockwise sweep
        // is negative.
        float sign = _fillClockwise ? -1f : 1f;
        switch (_fillMethod)
        {
            case FillMethod.Radial90:
            {
                (centre, float mid) = _fillOrigin switch
                {
                    1 => (new Vector2(r.xMin, r.yMax), -45f),
                    2 => (new Vector2(r.xMax, r.yMax), -135f),
                    3 => (new Vector2(r.xMax, r.yMin), 135f),
                    _ => (new Vector2(r.xMin, r.yMin), 45f),
                };
                // The centre is a corner and mid points along the diagonal direction into the
                // rectangle. From the bottom left, clockwise, the start is 45 + 45 = 90 (up) and a
                // full sweep of -90 ends at 0 (right).
                start = mid - sign * 45f;
                sweep = sign * 90f * _fillAmount;
                break;
            }
            case FillMethod.Radial180:
            {
                (centre, float normal) = _fillOrigin switch
                {
                    1 => (new Vector2(r.xMin, r.center.y), 0f),
                    2 => (new Vector2(r.center.x, r.yMax), -90f),
                    3 => (new Vector2(r.xMax, r.center.y), 180f),
                    _ => (new Vector2(r.center.x, r.yMin), 90f),
                };
                // The centre is the middle of a side and normal points inward. From the bottom,
                // clockwise, the start is 90 + 90 = 180 (left), and the sweep passes through up to
                // the right.
                start = normal - sign * 90f;
                sweep = sign * 180f * _fillAmount;
                break;
            }
            default:
            {
                centre = r.center;
                // Starts at the middle of the chosen side, bottom by default; clockwise from -90
                // goes towards the left side first.
                start = _fillOrigin switch { 1 => 0f, 2 => 90f, 3 => 180f, _ => -90f };
                sweep = sign * 360f * _fillAmount;
                break;
            }
        }
        BuildFan(vh, r, uv, c, centre, start, sweep);
    }

    /// <summary>A triangle fan from <paramref name="centre"/> over the part of the rectangle swept from <paramref name="start"/> degrees.</summary>
    private static void BuildFan(VertexHelper vh, Rect r, Rect uv, Color32 c, Vector2 centre, float start, float sweep)
    {
        var poly = s_poly;
        poly.Clear();
        // The outline runs from the edge point at the start angle, through the corners passed on
        // the way, to the edge point at the end angle.
        poly.Add(EdgePoint(r, centre, start));
        float total = MathF.Abs(sweep);
        // Corners inside the swept range, in sweep order.
        Span<Vector2> corners = [new(r.xMin, r.yMin), new(r.xMin, r.yMax), new(r.xMax, r.yMax), new(r.xMax, r.yMin)];
        Span<float> rel = stackalloc float[4];
        int n = 0;
        Span<int> order = stackalloc int[4];
        for (int i = 0; i < 4; i++)
        {
            var d = corners[i] - centre;
            // A quarter fill is centred on a corner, and that corner has no direction from itself.
            if (d.sqrMagnitude < 1e-8f) continue;
            float a = MathF.Atan2(d.y, d.x) * Mathf.Rad2Deg;
            float delta = sweep < 0f ? start - a : a - start;
            // Degrees swept before reaching the corner, brought into 0 to 360; the added turn is
            // needed because % keeps the sign. Starting at 90, a corner at -135 is 225 away
            // clockwise, and counterclockwise -225 becomes 135.
            delta = ((delta % 360f) + 360f) % 360f;
            // Corners at either end of the sweep are left out because an edge point already lands
            // there.
            if (delta <= 0.0001f || delta >= total - 0.0001f) continue;
            int at = n++;
            // Insertion sort by angle. The fan joins neighbouring points, so corners out of order
            // would make its triangles overlap.
            while (at > 0 && rel[at - 1] > delta) { rel[at] = rel[at - 1]; order[at] = order[at - 1]; at--; }
            rel[at] = delta;
            order[at] = i;
        }
        for (int i = 0; i < n; i++) poly.Add(corners[order[i]]);
        poly.Add(EdgePoint(r, centre, start + sweep));
        int ci = vh.CurrentVertCount;
        vh.AddVert(new Vector3(centre.x, centre.y, 0f), c, Uv(r, uv, centre));
        for (int i = 0; i < poly.Count; i++) vh.AddVert(new Vector3(poly[i].x, poly[i].y, 0f), c, Uv(r, uv, poly[i]));
        // Each triangle joins the centre to two neighbouring outline points. A full quarter fill
        // of a square has three such points and so two triangles; at half fill the end point is
        // the far corner itself, leaving one.
        for (int i = 0; i + 1 < poly.Count; i++) vh.AddTriangle(ci, ci + 1 + i, ci + 2 + i);
    }

    /// <summary>
    /// Maps a point by its position in the rectangle, so a fan shows the same picture a full quad
    /// would. A side without length maps to 0 and avoids a division by zero.
    /// </summary>
    private static Vector4 Uv(Rect r, Rect uv, Vector2 p)
    {
        float nx = r.width > 0f ? (p.x - r.x) / r.width : 0f;
        float ny = r.height > 0f ? (p.y - r.y) / r.height : 0f;
        return new Vector4(uv.xMin + nx * uv.width, uv.yMax - ny * uv.height, 0f, 0f);
    }

    /// <summary>Where the ray from <paramref name="c"/> at <paramref name="degrees"/> leaves the rectangle.</summary>
    private static Vector2 EdgePoint(Rect r, Vector2 c, float degrees)
    {
        float rad = degrees * Mathf.Deg2Rad;
        float dx = MathF.Cos(rad), dy = MathF.Sin(rad);
        float t = float.MaxValue;
        // Finds the distance to the side the ray faces on each axis and keeps the shorter. A
        // component close to zero is skipped, as the ray runs alongside that pair of sides: at 90
        // degrees only the top counts.
        if (dx > 1e-6f) t = MathF.Min(t, (r.xMax - c.x) / dx);
        else if (dx < -1e-6f) t = MathF.Min(t, (r.xMin - c.x) / dx);
        if (dy > 1e-6f) t = MathF.Min(t, (r.yMax - c.y) / dy);
        else if (dy < -1e-6f) t = MathF.Min(t, (r.yMin - c.y) / dy);
        // With no side ahead, or one behind the start, the ray has no length and the result is the
        // starting point itself.
        if (t == float.MaxValue || t < 0f) t = 0f;
        return new Vector2(c.x + dx * t, c.y + dy * t);
    }
}
