/*
 * Supplies the shader path, canvas channels and property values, while the base builds the
 * material, enlarges the quads and calls UpdateMaterial again when vertices go dirty.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace FrameworkMk2.UI;

/// <summary>An outline drawn by the "UI-Outline" shader in the margin around each glyph or sprite.</summary>
public class Outline : QuadMarginEffect
{
    public Color color = new(0f, 0f, 0f, 1f);
    public float size = 0.005f;
    public bool useGraphicAlpha = true;

    /// <summary>
    /// The base passes each quad's unenlarged texture rectangle in uv1 and uv2, so the canvas must
    /// carry both.
    /// </summary>
    public Outline() => additionalCanvasShaderChannels = AdditionalCanvasShaderChannels.TexCoord1 | AdditionalCanvasShaderChannels.TexCoord2;

    protected override string ShaderPath => "Effect/Shaders/UI-Outline";

    public override void UpdateMaterial()
    {
        if (effectMaterial is null)
            return;
        effectMaterial.SetFloat("_Size", size);
        effectMaterial.SetColor("_OutlineColor", color);
        effectMaterial.SetInt("_UseGraphicAlpha", useGraphicAlpha ? 1 : 0);
    }
}
