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
