namespace Engine.UI;

/// <summary>
/// The root of a UI tree. A root canvas (no enabled canvas above it) fills the screen (or the camera's
/// view) at the scale its <see cref="CanvasScaler"/> gives, and owns a draw list. A nested canvas with
/// <see cref="OverrideSorting"/> owns its own draw list sorted by its own order; a nested canvas without
/// it is drawn in place as part of its parent's list.
/// </summary>
/// <summary>Vertex data beyond position, colour and uv0 that a canvas hands to its items' shaders.</summary>
[Flags]
public enum AdditionalCanvasShaderChannels
{
    None = 0,
    TexCoord1 = 1,
    TexCoord2 = 2,
    TexCoord3 = 4,
    Normal = 8,
    Tangent = 16,
}
