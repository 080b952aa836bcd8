using Engine;
using Engine.UI;

namespace FrameworkMk2;

/// <summary>The match loading screen: the scene loader's progress on its slider and as "{0}%", and a random match tip.</summary>
public class MatchLoading : Behaviour
{
    public GameObject? m_kSlider;
    public Text? mProgressText;
    public Text? mLoadingTip;
    private int m_shownPercent = -1;

    internal Random Random { get; set; } = Random.Shared;

    protected override void Start() => Loading.ShowTip(mLoadingTip, LoadingTextInfo.MatchType, Random);

    protected override void Update()
    {
        float loader = SceneLoader.Instance?.Progress ?? 0f;
        Loading.ShowPercent(mProgressText, "{0}%", Loading.Percent(loader), ref m_shownPercent);
        UIHelper.SetSliderValue(m_kSlider, loader);
    }
}
