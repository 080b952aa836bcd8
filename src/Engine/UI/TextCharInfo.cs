using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>A laid-out character (mark-up tags are not characters).</summary>
public struct TextCharInfo
{
    /// <summary>Index of the character in the source text (mark-up included).</summary>
    public int SourceIndex;
    public int CodePoint;
    /// <summary>The pen position on the baseline, in the graphic's local space.</summary>
    public Vector2 Position;
    public float Advance;
    public int Line;
    public Color32 Color;
    public int Size;
    public FontStyle Style;
    /// <summary>First of the character's four vertices in the mesh (bottom left, top left, top right, bottom right), or -1.</summary>
    public int VertexStart;
    /// <summary>False for characters on lines cut off by vertical truncation.</summary>
    public bool Visible;
}
