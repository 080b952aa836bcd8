using Engine;
using Engine.Assets;

/// <summary>A picture whose sprite and colour store-review mode may replace (the UI image offers this).</summary>
public interface IReviewImage
{
    Sprite? sprite { get; set; }
    Color color { get; set; }
}

/// <summary>A text that store-review mode may replace (the UI text offers this).</summary>
public interface IReviewText
{
    string text { get; set; }
}

/// <summary>Store-review mode: on while either review flag is on.</summary>
public static class ReviewMode
{
    public static bool IsOn => AppConst.IsIOSReview || AppConst.IsAndroidReview;

    /// <summary>Finds the picture of an object (by default a component that is an <see cref="IReviewImage"/>).</summary>
    public static Func<GameObject, IReviewImage?> FindImage { get; set; } = static go => go.GetComponent<IReviewImage>();

    /// <summary>Finds the text of an object (by default a component that is an <see cref="IReviewText"/>).</summary>
    public static Func<GameObject, IReviewText?> FindText { get; set; } = static go => go.GetComponent<IReviewText>();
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
/// In review mode, gives its object's picture the replacement sprite (transparent when there is none),
/// or else its text the replacement text. Acts once, on its first frame.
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
        IReviewImage? image = ReviewMode.FindImage(GameObject);
        if (image is not null)
        {
            image.sprite = spRep;
            if (spRep is null)
                image.color = new Color(0f, 0f, 0f, 0f);
            return;
        }
        IReviewText? text = ReviewMode.FindText(GameObject);
        if (text is not null)
            text.text = strRep;
    }
}
