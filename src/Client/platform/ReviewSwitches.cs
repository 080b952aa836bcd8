using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>Store-review mode: on while either review flag is on.</summary>
public static class ReviewMode
{
    public static bool IsOn => AppConst.IsIOSReview || AppConst.IsAndroidReview;
}

/// <summary>Shows its object in review mode when <see cref="defaultActive"/> is true and hides it otherwise; the opposite outside review mode. Acts once, on its first frame.</summary>
public class ReviewActivation : Behaviour
{
    public bool defaultActive;

    protected override void Start()
    {
        bool show = ReviewMode.IsOn ? defaultActive : !defaultActive;
        GameObject.SetActive(show);
    }
}

/// <summary>
/// In review mode, gives its object's UI image the replacement sprite (transparent when there is none),
/// or else its UI text the replacement text. Acts once, on its first frame.
/// </summary>
public class ReviewReplacer : Behaviour
{
    public string strRep = "";
    public Sprite? spRep;

    protected override void Start()
    {
        if (!ReviewMode.IsOn)
        {
            spRep = null;
            return;
        }
        Image? image = GameObject.GetComponent<Image>();
        if (image is not null)
        {
            image.Sprite = spRep;
            if (spRep is null)
                image.Color = new Color(0f, 0f, 0f, 0f);
            return;
        }
        Text? text = GameObject.GetComponent<Text>();
        if (text is not null)
            text.Content = strRep ?? "";
    }
}
