/*
 * Tests how ImageLoader puts a named sprite on an Image. LoadImage attaches a loader to the
 * image's object and either shows the sprite at once or leaves it to later host steps, with the
 * image switched off meanwhile. Requests for the same name share one load, CurrentLoads counts
 * those in progress, and found sprites go into the sprite cache. Tests therefore call LoadImage,
 * step the host until a condition holds, and then check sprite, enabled state and cache.
 */
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Tests.app.resources;

/// <summary>A folder bundle of head sprites; "b-big" comes before "b" in the bundle.</summary>
public sealed class HeadContent : IDisposable
{
    /// <summary>
    /// The order of the sprites matters: a request for "b" takes the first name that contains it,
    /// which is "b-big".
    /// </summary>
    public readonly ShippedContent Content = new(new Dictionary<string, byte[]>
    {
        ["UI/Heads/heads.sheet"] = Encoding.UTF8.GetBytes(
            """{"seed":5,"cell":4,"columns":3,"sprites":[{"name":"b-big","shape":"circle"},{"name":"b","shape":"square"},{"name":"hero","shape":"diamond"}]}"""),
    });

    public void Dispose() => Content.Dispose();
}

[Collection(GlobalState.Name)]
public class ImageLoaderTests : IClassFixture<HeadContent>
{
    private readonly HeadContent m_content;

    public ImageLoaderTests(HeadContent content) => m_content = content;

    private sealed class Env : IDisposable
    {
        public readonly BundleEnv Bundles;

        public Env(HeadContent content) => Bundles = new BundleEnv(content.Content.Shipped);

        /// <summary>
        /// The size is set before the loader sees the image, because it decides between an
        /// immediate and a deferred load.
        /// </summary>
        public Image Image(float width, float height)
        {
            var go = new GameObject("Head", typeof(RectTransform));
            ((RectTransform)go.Transform).SizeDelta = new Vector2(width, height);
            return go.AddComponent<Image>();
        }

        public void StepUntil(Func<bool> condition) => Bundles.StepUntil(condition);

        public void Dispose() => Bundles.Dispose();
    }

    [Theory]
    [InlineData(100, 100, true)]
    [InlineData(200, 100, false)]
    public void Small_images_show_their_sprite_in_the_first_step_and_large_ones_later(float width, float height, bool atOnce)
    {
        using var env = new Env(m_content);
        Image img = env.Image(width, height);
        ImageLoader.LoadImage(img, "UI/Heads/hero", 0, "");
        // No host step has run yet, so the 100 by 100 image must have its sprite when LoadImage
        // returns, while the 200 by 100 one is still empty and switched off.
        Assert.Equal(atOnce ? "hero" : null, img.Sprite?.Name);
        Assert.Equal(atOnce, img.Enabled);
        env.StepUntil(() => img.Sprite is not null && ImageLoader.CurrentLoads == 0);
        Assert.Equal("hero", img.Sprite!.Name);
        Assert.True(img.Enabled);
    }

    [Fact]
    public void One_name_asked_twice_or_by_two_images_is_loaded_once_and_a_shown_name_comes_back_at_once()
    {
        using var env = new Env(m_content);
        Image a = env.Image(200, 200), b = env.Image(200, 200);
        ImageLoader.LoadImage(a, "UI/Heads/hero", 0, "");
        ImageLoader.LoadImage(a, "UI/Heads/hero", 0, "");
        ImageLoader.LoadImage(b, "UI/Heads/hero", 0, "");
        // Three requests, two from one image and one from another, count as a single load.
        Assert.Equal(1, ImageLoader.CurrentLoads);
        env.StepUntil(() => a.Sprite is not null && b.Sprite is not null);
        Assert.Same(a.Sprite, b.Sprite);

        // Asking for another name hides the image; asking again for the shown one shows it at once.
        ImageLoader.LoadImage(a, "UI/Heads/b", 0, "");
        Assert.False(a.Enabled);
        ImageLoader.LoadImage(a, "UI/Heads/hero", 0, "");
        Assert.True(a.Enabled);
        // The load of "b" is still under way here. Waiting for it shows that its late result does
        // not replace the sprite asked for last.
        env.StepUntil(() => ImageLoader.CurrentLoads == 0);
        Assert.Equal("hero", a.Sprite!.Name);
    }

    /// <summary>
    /// The rows cover a fallback that exists, one that is missing too, none at all, and a partial
    /// name. Without any sprite the image stays switched off.
    /// </summary>
    [Theory]
    [InlineData("UI/Heads/none", "UI/Heads/hero", "hero", true)]
    [InlineData("UI/Heads/none", "UI/Heads/missing", null, false)]
    [InlineData("UI/Heads/none", "", null, false)]
    [InlineData("UI/Heads/b", "", "b-big", true)]
    public void A_missing_sprite_falls_back_once_and_a_name_takes_the_first_asset_that_holds_it(string url, string fallback, string? shown, bool enabled)
    {
        using var env = new Env(m_content);
        Image img = env.Image(50, 50);
        ImageLoader.LoadImage(img, url, 0, fallback);
        env.StepUntil(() => ImageLoader.CurrentLoads == 0);
        // A few more steps after the last load give a repeated fallback attempt time to show
        // itself.
        env.Bundles.Fx.Host.StepFrames(3);
        Assert.Equal(shown, img.Sprite?.Name);
        Assert.Equal(enabled, img.Enabled);
        // The sprite is cached under the requested name only if that name was found; a fallback
        // does not fill the entry of the missing one.
        Assert.Equal(url == "UI/Heads/b", CacheMgr<Sprite>.Instance.TryGetCache(url, out _));
    }

    [Fact]
    public void With_the_ignore_flag_the_sprite_is_set_and_sized_but_the_image_stays_off()
    {
        using var env = new Env(m_content);
        Image img = env.Image(200, 100);
        ImageLoader.LoadImage(img, "UI/Heads/hero", 1, "");
        ImageLoader loader = img.GameObject.GetComponent<ImageLoader>()!;
        // The flag must be set before the load ends. That works because an image of this size is
        // not finished within LoadImage.
        loader.IgnoreImgEnabled = true;
        env.StepUntil(() => img.Sprite is not null);
        Assert.False(img.Enabled);
        // The flag holds for one load: the loader clears it when it has applied the sprite.
        Assert.False(loader.IgnoreImgEnabled);
    }

    /// <summary>
    /// The two sizes send the failure through the immediate and the deferred path.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(300)]
    public void A_bundle_that_cannot_be_read_leaves_no_loader_waiting(float size)
    {
        using var env = new Env(m_content);
        File.WriteAllText(Path.Combine(env.Bundles.Shipped, "ui", "heads.bundle"), "not a bundle");
        Image a = env.Image(size, size), b = env.Image(size, size);
        ImageLoader.LoadImage(a, "UI/Heads/hero", 0, "");
        ImageLoader.LoadImage(b, "UI/Heads/hero", 0, "");
        ImageLoader la = a.GameObject.GetComponent<ImageLoader>()!, lb = b.GameObject.GetComponent<ImageLoader>()!;
        // Both loaders are checked because the second may be waiting on the load of the first; a
        // failure has to release it as well, or this wait would not be met.
        env.StepUntil(() => !la.IsLoading && !lb.IsLoading);
        Assert.Equal(0, ImageLoader.CurrentLoads);
        // A failed load leaves no cache entry, not even a null one, since a stored null would make
        // TryGetCache return true.
        Assert.False(CacheMgr<Sprite>.Instance.TryGetCache("UI/Heads/hero", out _));
        Assert.Null(a.Sprite);
        Assert.Null(b.Sprite);
    }
}
