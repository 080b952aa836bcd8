/*
 * Checks how ReviewActivation and ReviewReplacer change a game object depending on review mode.
 * Each test creates a PlatformFixture, sets the two static mode flags through SetReview, adds the
 * component and steps the host before reading the result. The components' own settings are
 * assigned after AddComponent and still take effect, because the work is done in that step.
 */
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.platform;

[Collection(GlobalState.Name)]
public class PlatformReviewTests
{
    private static void SetReview(bool ios, bool android)
    {
        AppConst.IsIOSReview = ios;
        AppConst.IsAndroidReview = android;
    }

    /// <summary>
    /// Either flag alone is enough for review mode. With the first flag alone and a default of true
    /// the object ends active; with both flags clear the same default ends inactive, because
    /// outside review the default is inverted.
    /// </summary>
    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, false, true, true)]
    [InlineData(false, true, false, false)]
    [InlineData(false, false, true, false)]
    [InlineData(false, false, false, true)]
    [InlineData(true, true, false, false)]
    public void Activation_shows_the_default_in_review_mode_and_the_opposite_outside(bool ios, bool android, bool defaultActive, bool expectedActive)
    {
        using var fx = new PlatformFixture();
        SetReview(ios, android);
        var go = new GameObject("marked");
        go.AddComponent<ReviewActivation>().defaultActive = defaultActive;
        fx.Host.Step();
        Assert.Equal(expectedActive, go.ActiveSelf);
        // Acts once: a later change of the mode leaves it as it is.
        SetReview(!ios, !android);
        fx.Host.Step();
        Assert.Equal(expectedActive, go.ActiveSelf);
    }

    /// <summary>
    /// The image takes precedence: when both components exist, the text keeps "original". An image
    /// with no replacement loses its sprite and becomes transparent. Rows without an image leave
    /// the sprite column unread.
    /// </summary>
    [Theory]
    // review, image, text, replacement sprite → the image's sprite afterwards, transparent, text replaced
    [InlineData(true, true, true, true, "review", false, false)]
    [InlineData(true, true, false, false, "none", true, false)]
    [InlineData(true, false, true, true, "", false, true)]
    [InlineData(true, false, false, true, "", false, false)]
    [InlineData(false, true, true, true, "original", false, false)]
    public void Replacer_changes_the_picture_first_else_the_text(bool review, bool hasImage, bool hasText, bool hasSprite,
        string expectedSprite, bool transparent, bool textReplaced)
    {
        using var fx = new PlatformFixture();
        SetReview(review, false);
        var go = GameObject.CreateWith<RectTransform>("replaced");
        Image? image = hasImage ? go.AddComponent<Image>() : null;
        Text? text = hasText ? go.AddComponent<Text>() : null;
        if (text is not null)
            text.Content = "original";
        if (image is not null)
            image.Sprite = new Sprite("original", new Texture2D("t", 2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), default);
        ReviewReplacer replacer = go.AddComponent<ReviewReplacer>();
        replacer.strRep = "审核";
        replacer.spRep = hasSprite ? new Sprite("review", new Texture2D("t", 2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f), default) : null;
        fx.Host.Step();

        if (image is not null)
        {
            Assert.Equal(expectedSprite, image.Sprite?.Name ?? "none");
            Assert.Equal(transparent ? new Color(0f, 0f, 0f, 0f) : new Color(1f, 1f, 1f, 1f), image.Color);
        }
        if (text is not null)
            Assert.Equal(textReplaced ? "审核" : "original", text.Content);
        // The last row supplies a replacement sprite, so null here means the component let go of
        // it in the step.
        if (!review)
            Assert.Null(replacer.spRep);
    }
}
