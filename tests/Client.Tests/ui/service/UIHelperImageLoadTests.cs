/*
 * Checks how UIHelper puts sprites on images and buttons by path, including missing sprites, a
 * fallback path and null objects. The head sprites come from a class-wide content fixture, while
 * each test has its own bundle environment and Lua state. The Image helper publishes an object to
 * Lua under its own name, so scripts and assertions refer to the same image. Image loads finish
 * over stepped frames, so that test waits until the images are enabled.
 */
using Engine;
using Engine.Assets;
using Engine.UI;
using LuaBridge;
using Client.Tests.app.resources;

namespace Client.Tests.ui.service;

/// <summary>Sprites by path through the image loader, over a bundle of head sprites.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperImageLoadTests : IClassFixture<HeadContent>, IDisposable
{
    private readonly BundleEnv _bundles;
    private readonly LuaState _lua = new();

    public UIHelperImageLoadTests(HeadContent content)
    {
        _bundles = new BundleEnv(content.Content.Shipped);
        LuaBinder.Bind(_lua);
        DelegateFactory.Register();
    }

    public void Dispose()
    {
        _lua.Dispose();
        _bundles.Dispose();
    }

    private Image Image(string name)
    {
        var go = new GameObject(name, typeof(RectTransform));
        ((RectTransform)go.Transform).SizeDelta = new Vector2(100, 100);
        _lua.SetGlobal(name, go);
        return go.AddComponent<Image>()!;
    }

    [Fact]
    public void A_missing_sprite_leaves_the_image_hidden_and_the_cover_fallback_is_shown()
    {
        var plain = Image("plain");
        var cover = Image("cover");
        var shown = Image("shown");
        _lua.DoString("""
            UIHelper.SetImage(plain, 'UI/Heads/nobody')
            UIHelper.SetCoverImage(cover, 'UI/Heads/nobody', 'UI/Heads/hero')
            UIHelper.SetImage(shown, 'UI/Heads/hero')
            """);
        // Enabled turns true only once a sprite is in place, so it serves as the signal that
        // loading has finished; plain was requested first and must still be hidden.
        _bundles.StepUntil(() => cover.Enabled && shown.Enabled);
        Assert.Equal("hero", cover.Sprite!.Name);
        Assert.Equal("hero", shown.Sprite!.Name);
        Assert.False(plain.Enabled);
        Assert.Null(plain.Sprite);
    }

    [Fact]
    public void A_null_object_is_warned_about_with_the_path()
    {
        var log = new LogCapture();
        _lua.DoString("UIHelper.SetImage(nil, 'UI/Heads/b') UIHelper.SetCoverImage(nil, 'UI/Heads/b', 'x')");
        log.Dispose();
        // Each function has its own wording, and both name the requested path; the fallback 'x' is
        // not mentioned.
        Assert.Equal(new[] { "GameObject == null for SetImage --> UI/Heads/b", "Cannot find GameObject to SetImage --> UI/Heads/b" }, log.Texts());
    }

    [Fact]
    public void A_sprite_swap_replaces_only_the_named_slot_of_a_sprite_swap_button()
    {
        var go = new GameObject("btn", typeof(RectTransform));
        go.AddComponent<Image>();
        var button = go.AddComponent<Button>()!;
        _lua.SetGlobal("btn", go);
        // The button is not yet in sprite-swap mode, so this call must leave its sprites alone.
        _lua.DoString("UIHelper.SetButtonSpriteSwap(btn, 'UI/Heads/hero', 3)");
        Assert.Null(button.SpriteState.PressedSprite);

        button.TransitionMode = Selectable.Transition.SpriteSwap;
        // Slot 1 is not the pressed sprite, and a missing sprite for slot 3 sets nothing, so
        // PressedSprite is still null after both calls.
        _lua.DoString("UIHelper.SetButtonSpriteSwap(btn, 'UI/Heads/hero', 1) UIHelper.SetButtonSpriteSwap(btn, 'UI/Heads/nobody', 3)");
        Assert.Null(button.SpriteState.PressedSprite);
        _lua.DoString("UIHelper.SetButtonSpriteSwap(btn, 'UI/Heads/hero', 3)");
        // Slot 3 is the pressed sprite, and the disabled one stays empty.
        Assert.Equal("hero", button.SpriteState.PressedSprite!.Name);
        Assert.Null(button.SpriteState.DisabledSprite);
        Assert.Contains("cannot be null", Assert.Throws<LuaScriptException>(() => _lua.DoString("UIHelper.SetButtonSpriteSwap(nil, 'x', 3)")).LuaMessage);
    }
}
