using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// One vertex of a UI mesh. In a graphic's mesh the position is in the graphic's local space; in a
/// <see cref="CanvasDrawList"/> it is in screen pixels (origin bottom left, y up; z 0). Texture
/// coordinates have (0, 0) at the top-left of the texture (rows run top down, as textures store them).
/// The colour is the final vertex colour (graphic colour, tint and group alpha applied in draw lists).
/// </summary>
[StructLayout(LayoutKind.Sequential)]
public struct UIVertex
{
    public Vector3 Position;
    public Color32 Color;
    public Vector4 Uv0;
    public Vector4 Uv1;
    public Vector4 Uv2;
    public Vector4 Uv3;

    public static UIVertex Simple => new() { Color = new Color32(255, 255, 255, 255) };

    public UIVertex(Vector3 position, Color32 color, Vector4 uv0)
    {
        Position = position;
        Color = color;
        Uv0 = uv0;
        Uv1 = default;
        Uv2 = default;
        Uv3 = default;
    }
}

/// <summary>
/// One draw call of a canvas: a run of triangles of one graphic with its texture (or font atlas),
/// material and clip rectangle.
/// </summary>
public readonly struct UIDrawItem
{
    public UIDrawItem(Graphic source, EngineObject? texture, Font? font, Material? material, int vertexStart, int vertexCount,
        int indexStart, int indexCount, bool hasClip, Rect clipRect)
    {
        Source = source;
        Texture = texture;
        Font = font;
        Material = material;
        VertexStart = vertexStart;
        VertexCount = vertexCount;
        IndexStart = indexStart;
        IndexCount = indexCount;
        HasClip = hasClip;
        ClipRect = clipRect;
    }

    /// <summary>The graphic that produced the item.</summary>
    public Graphic Source { get; }

    /// <summary>The texture to sample (a <see cref="Texture2D"/> or a render texture); null: white.</summary>
    public EngineObject? Texture { get; }

    /// <summary>For text: the font whose atlas the glyph coordinates refer to (see <see cref="UI.Font.Atlas"/>).</summary>
    public Font? Font { get; }

    /// <summary>The graphic's material; null: the default UI material.</summary>
    public Material? Material { get; }

    /// <summary>First vertex in <see cref="CanvasDrawList.Vertices"/>.</summary>
    public int VertexStart { get; }
    public int VertexCount { get; }

    /// <summary>First index in <see cref="CanvasDrawList.Indices"/>; the indices are absolute (into the whole vertex array), three per triangle.</summary>
    public int IndexStart { get; }
    public int IndexCount { get; }

    /// <summary>Whether the item is clipped (masks above it).</summary>
    public bool HasClip { get; }

    /// <summary>The clip rectangle in screen pixels (origin bottom left, y up).</summary>
    public Rect ClipRect { get; }
}

/// <summary>
/// What one canvas draws this frame: vertices in screen pixels, triangle indices and the draw items in
/// draw order (back to front). Rebuilt before rendering when something under the canvas changed;
/// <see cref="Version"/> counts the rebuilds so a renderer can keep its buffers between them.
/// </summary>
public sealed class CanvasDrawList
{
    private UIVertex[] _vertices = new UIVertex[256];
    private int[] _indices = new int[384];
    private readonly List<UIDrawItem> _items = new(32);
    private int _vertexCount, _indexCount;

    internal CanvasDrawList(Canvas canvas) => Canvas = canvas;

    /// <summary>The canvas that owns the list (a root canvas or a nested one with override sorting).</summary>
    public Canvas Canvas { get; }

    /// <summary>Incremented on each rebuild.</summary>
    public int Version { get; private set; }

    public int SortingLayerValue { get; internal set; }
    public int SortingOrder { get; internal set; }
    public RenderMode RenderMode { get; internal set; }

    /// <summary>The camera of a camera-mode canvas (null for overlays).</summary>
    public Camera? Camera { get; internal set; }

    public ReadOnlySpan<UIVertex> Vertices => new(_vertices, 0, _vertexCount);
    public ReadOnlySpan<int> Indices => new(_indices, 0, _indexCount);
    public ReadOnlySpan<UIDrawItem> Items => CollectionsMarshal.AsSpan(_items);

    internal int BuiltStructureVersion = -1;

    internal void Clear()
    {
        _vertexCount = 0;
        _indexCount = 0;
        _items.Clear();
    }

    internal void Finish() => Version++;

    /// <summary>Reserves room for a graphic's mesh; returns the vertex span to fill and the first vertex index.</summary>
    internal Span<UIVertex> AddVertices(int count, out int start)
    {
        if (_vertexCount + count > _vertices.Length) Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, _vertexCount + count));
        start = _vertexCount;
        _vertexCount += count;
        return new Span<UIVertex>(_vertices, start, count);
    }

    internal Span<int> AddIndices(int count, out int start)
    {
        if (_indexCount + count > _indices.Length) Array.Resize(ref _indices, Math.Max(_indices.Length * 2, _indexCount + count));
        start = _indexCount;
        _indexCount += count;
        return new Span<int>(_indices, start, count);
    }

    internal void AddItem(in UIDrawItem item) => _items.Add(item);
}
