using System.Globalization;
using Engine;
using Engine.UI;

namespace FrameworkMk2;

/// <summary>
/// The scene loading screen: creeps up to 30..50 % on its own at 10 % a second and spreads the scene
/// loader's progress over the rest, on its slider and as "正在加载{0}%"; shows a random tip.
/// </summary>
public class Loading : Behaviour
{
    public const string ProgressFormat = "正在加载{0}%";

    public float virtualPropgress;
    public float virtualPropgressMax;
    public float scenePropgress;
    public GameObject? m_kSlider;
    public Text? mProgressText;
    public Text? mLoadingTip;
    private int m_shownPercent = -1;

    /// <summary>Draws the tip and the creeping maximum.</summary>
    internal Random Random { get; set; } = Random.Shared;

    protected override void Start()
    {
        if (Transform.Find("Slider") is { } slider)
        {
            m_kSlider = slider.GameObject;
            mProgressText = Transform.Find("Background/Text")?.GameObject.GetComponent<Text>();
            mLoadingTip = Transform.Find("Background/Tips")?.GameObject.GetComponent<Text>();
        }
        ShowTip(mLoadingTip, LoadingTextInfo.SceneType, Random);
        virtualPropgress = 0f;
        virtualPropgressMax = 0.3f + 0.2f * (float)Random.NextDouble();
        scenePropgress = 0f;
    }

    protected override void Update()
    {
        virtualPropgress = Math.Min(virtualPropgress + Time.DeltaTime * 0.1f, virtualPropgressMax);
        float loader = SceneLoader.Instance?.Progress ?? 0f;
        scenePropgress = virtualPropgress + loader * (1f - virtualPropgress);
        ShowPercent(mProgressText, ProgressFormat, Percent(scenePropgress), ref m_shownPercent);
        UIHelper.SetSliderValue(m_kSlider, scenePropgress);
    }

    /// <summary>The whole percent nearest to the fraction, halves to even.</summary>
    internal static int Percent(float fraction) => (int)Math.Round(fraction * 100f, MidpointRounding.ToEven);

    /// <summary>Writes the percent text only when the number changes, so a steady screen builds no strings.</summary>
    internal static void ShowPercent(Text? target, string format, int percent, ref int shown)
    {
        if (percent == shown || target is null || !EngineObject.IsAlive(target))
            return;
        shown = percent;
        target.Content = string.Format(CultureInfo.InvariantCulture, format, percent);
    }

    /// <summary>Shows a tip of the type from the tips table; a missing or unreadable table leaves the text as it is.</summary>
    internal static void ShowTip(Text? target, int type, Random random)
    {
        string? table = LuaHelper.LoadText(LoadingTextInfo.TablePath);
        if (LoadingTextInfo.ChooseTip(table, type, random) is { } tip && target is not null && EngineObject.IsAlive(target))
            target.Content = tip;
    }
}
