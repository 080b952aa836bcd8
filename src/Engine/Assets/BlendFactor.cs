namespace Engine.Assets;

/// <summary>A blend factor of a pass: what the new colour (source) or the colour already there (destination) is multiplied by.</summary>
public enum BlendFactor
{
    Zero,
    One,
    SrcColor,
    OneMinusSrcColor,
    SrcAlpha,
    OneMinusSrcAlpha,
    DstColor,
    OneMinusDstColor,
    DstAlpha,
    OneMinusDstAlpha,
}
