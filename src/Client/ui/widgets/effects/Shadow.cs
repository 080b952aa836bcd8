using Engine;
using Engine.Assets;
using Engine.UI;

namespace FrameworkMk2.UI;

/// <summary>A drop shadow drawn by the "UI-Shadow" shader in the margin around each glyph or sprite.</summary>
public class Shadow : QuadMarginEffect
{
    public Color color = new(0f, 0f, 0f, 1f);
    public float offsetX;
    public float offsetY;
    public bool useGraphicAlpha = true;

    public Shadow() => additionalCanvasShaderChannels =
        AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2 | AdditionalCanvasShaderChannels.TexCoord3;

    protected override string ShaderPath => "Effect/Shaders/UI-Shadow";

    public override void UpdateMaterial()
    {
        if (effectMaterial is null)
            return;
        effectMaterial.SetFloat("_OffsetX", offsetX);
        effectMaterial.SetFloat("_OffsetY", offsetY);
        effectMaterial.SetColor("_ShadowColor", color);
        effectMaterial.SetInt("_UseGraphicAlpha", useGraphicAlpha ? 1 : 0);
    }

    // A sprite stored rotated in its atlas keeps one texture x along its top edge.
    protected override Vector4? RotationMark(in UIVertex topLeft, in UIVertex topRight) =>
        topLeft.Uv0.x == topRight.Uv0.x ? new Vector4(1f, 0f, 0f, 0f) : new Vector4(0f, 0f, 0f, 0f);
}
