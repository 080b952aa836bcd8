using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// The generated avatar looks of an image: a material of the quality's background and foreground
/// textures and an effect object scaled to the image.
/// </summary>
public class HeadIconGenerator : Behaviour
{
    public const string EffectName = "HeadIconEffect";
    public const string MaterialFolder = "Effect/HeadIcon/";

    /// <summary>How many qualities have a look (1 to this).</summary>
    public static int QualityCount = 6;

    public static void GenHead(Image image, int typeIndex) => Generate(image, typeIndex, "Head_");

    public static void GenHeadFrame(Image image, int typeIndex) => Generate(image, typeIndex, "HeadFrame_");

    private static void Generate(Image image, int typeIndex, string prefix)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (typeIndex == -1)
        {
            image.Material = null;
            if (image.Transform.Find(EffectName) is { } effect)
                EngineObject.Destroy(effect.GameObject);
            return;
        }
        if (typeIndex < 1 || typeIndex > QualityCount)
        {
            // out-of-range qualities clear the textures of the look
            if (image.Material is { } current && !current.Name.StartsWith("Default", StringComparison.Ordinal))
            {
                current.SetTexture("_BgTex", null);
                current.SetTexture("_FgTex", null);
            }
            return;
        }
        if (AppFacade.Instance.ResMgr?.LoadMaterial(MaterialFolder + prefix + typeIndex) is { } material)
            image.Material = new Material(material);
    }
}
