using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.UI;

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
