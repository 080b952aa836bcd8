using System.Runtime.InteropServices;
using Engine.Assets;

namespace Engine.UI;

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
