using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// The scene's generator of framed head icons: per quality (counted from 1) a background and a
/// foreground frame texture drawn by the frame shader over the icon, and an optional effect object
/// laid on the icon as its child "headEffect". Quality -1 removes the frame.
/// </summary>
public class HeadIconGenerator : Behaviour
{
    public const string DestroyedName = "toDestroy";

    /// <summary>Icons narrower than this are grown to <see cref="minSize"/>.</summary>
    public const float SmallIconWidth = 80f;

    public Shader? shader;
    public Sprite? white;
    public Texture[] texBgs = [];
    public Texture[] texFgs = [];
    public GameObject?[] objEffects = [];
    public float fScaleRate = 0.0046195653f;
    public string strEffectNodeName = "headEffect";
    public Vector2 minSize = new(80f, 80f);

    public static HeadIconGenerator? instance
    {
        get => ClientSession.Current.HeadIconGenerator;
        set => ClientSession.Current.HeadIconGenerator = value;
    }

    // One frame material per quality and look (icon shown, or frame only), shared by every icon of that kind: the
    // values of a quality never change, and a list of heads would otherwise make a material per icon per refresh.
    [NotCloned] private readonly Dictionary<(int Quality, bool FrameOnly), Material> m_materials = new();

    protected override void Awake() => instance = this;

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this))
            instance = null;
        foreach (Material m in m_materials.Values)
            Destroy(m);
        m_materials.Clear();
    }

    public static void GenHead(Image icon, int typeIndex)
    {
        if (Live(icon, nameof(GenHead)) is { } generator)
            generator.Frame(icon, typeIndex, frameOnly: false);
    }

    /// <summary>As <see cref="GenHead"/> over a plain white sprite whose own colour is hidden: only the frame shows.</summary>
    public static void GenHeadFrame(Image icon, int typeIndex)
    {
        if (Live(icon, nameof(GenHeadFrame)) is not { } generator)
            return;
        if (icon.GetComponent<ImageLoader>() is { } loader)
            DestroyImmediate(loader);
        if (typeIndex != -1)
            icon.Sprite = generator.white;
        generator.Frame(icon, typeIndex, frameOnly: true);
    }

    private static HeadIconGenerator? Live(Image icon, string operation)
    {
        ArgumentNullException.ThrowIfNull(icon);
        if (instance is { } g && IsAlive(g))
            return g;
        EngineConsole.LogWarning(operation + ": no head icon generator in the scene");
        return null;
    }

    private void Frame(Image icon, int typeIndex, bool frameOnly)
    {
        var old = icon.Transform.Find(strEffectNodeName);
        if (typeIndex == -1)
        {
            icon.SetMaterialToDefault();
            RemoveEffect(old);
            return;
        }
        int q = typeIndex - 1;
        bool known = q >= 0 && q < texBgs.Length && q < texFgs.Length;
        if (shader is not null)
            icon.Material = FrameMaterial(known ? q : -1, frameOnly);
        float iconWidth = icon.RectTransform.Rect.width;
        if (known)
        {
            RemoveEffect(old);
            // a table of effects shorter than the textures: the quality just has none
            if (q < objEffects.Length && objEffects[q] is { } template && IsAlive(template))
            {
                var effect = Instantiate(template, icon.Transform, false);
                effect.Name = strEffectNodeName;
                float k = fScaleRate * MathF.Max(iconWidth, minSize.x);
                effect.Transform.LocalScale = new Vector3(k, k, k);
                effect.SetActive(true);
            }
        }
        else
            RemoveEffect(old);
        if (iconWidth < SmallIconWidth)
            SetSizeKeepingPivot(icon.RectTransform, minSize);
    }

    /// <summary>The shared material of quality index <paramref name="q"/> (-1: an empty frame, textures cleared).</summary>
    private Material FrameMaterial(int q, bool frameOnly)
    {
        if (m_materials.TryGetValue((q, frameOnly), out Material? material) && IsAlive(material))
            return material;
        material = new Material("HeadFrame", shader!);
        material.SetColor("_mainColor", frameOnly ? new Color(0f, 0f, 0f, 0f) : new Color(1f, 1f, 1f, 1f));
        material.SetTexture("_BgTex", q >= 0 ? texBgs[q] : null);
        material.SetTexture("_FgTex", q >= 0 ? texFgs[q] : null);
        m_materials[(q, frameOnly)] = material;
        return material;
    }

    private static void RemoveEffect(Transform? effect)
    {
        if (effect is null)
            return;
        effect.GameObject.Name = DestroyedName;
        Destroy(effect.GameObject);
    }

    private static void SetSizeKeepingPivot(RectTransform rt, Vector2 size)
    {
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.x);
        rt.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.y);
    }
}
