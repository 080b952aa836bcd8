/*
 * Checks UIHelper's texture loading into skinned mesh materials and its loading of the perspective
 * line map, against a small in-memory bundle content. StageContent is built once for the class,
 * while each test gets its own bundle environment and Lua state over it. Tests publish engine
 * objects as Lua globals or create them under expected names, run a script, and then inspect
 * materials, children and console lines. No frames are stepped, so the loads must be complete when
 * the script returns.
 */
using System.Text;
using Engine;
using Engine.Assets;
using LuaBridge;
using Client.Tests.app.resources;

namespace Client.Tests.ui.service;

/// <summary>A small shipped content: kit textures with a folder default, and the perspective line map.</summary>
public sealed class StageContent : IDisposable
{
    /// <summary>
    /// Default.sheet is what a missing name in the same folder falls back to. Loaded textures are
    /// named after the sheet file in lower case, hence "default" and not the sprite name "dot".
    /// </summary>
    public readonly ShippedContent Content = new(new Dictionary<string, byte[]>
    {
        ["Tex/Kits/home.sheet"] = Encoding.UTF8.GetBytes("""{"seed":7,"cell":4,"columns":1,"sprites":[{"name":"home","shape":"square"}]}"""),
        ["Tex/Kits/Default.sheet"] = Encoding.UTF8.GetBytes("""{"seed":8,"cell":4,"columns":1,"sprites":[{"name":"dot","shape":"circle"}]}"""),
        ["Prefabs/UI/Map/Map_All.prefab"] = Encoding.UTF8.GetBytes("""{"name":"Map_All","children":[{"name":"Lines"}]}"""),
    });

    public void Dispose() => Content.Dispose();
}

/// <summary>Texture loads into renderer materials and the line map, over shipped content.</summary>
[Collection(GlobalState.Name)]
public sealed class UIHelperContentTests : IClassFixture<StageContent>, IDisposable
{
    private readonly BundleEnv _bundles;
    private readonly LuaState _lua = new();
    private readonly List<string> _warnings = new();

    public UIHelperContentTests(StageContent content)
    {
        _bundles = new BundleEnv(content.Content.Shipped);
        LuaBinder.Bind(_lua);
        DelegateFactory.Register();
        _lua.DoString("seen = {}");
    }

    public void Dispose()
    {
        _lua.Dispose();
        _bundles.Dispose();
    }

    /// <summary>
    /// Builds an object with two materials, so the valid slots are 0 and 1, and publishes it to
    /// scripts as kit.
    /// </summary>
    private SkinnedMeshRenderer Kit()
    {
        var go = new GameObject("kit");
        var renderer = go.AddComponent<SkinnedMeshRenderer>();
        Shader shader = Shader.Find("Default")!;
        renderer.SharedMaterials = [new Material("body", shader), new Material("shirt", shader)];
        _lua.SetGlobal("kit", go);
        return renderer;
    }

    [Fact]
    public void The_named_form_sets_its_property_the_plain_form_the_main_texture_and_a_missing_one_the_folder_default()
    {
        SkinnedMeshRenderer kit = Kit();
        // The first call fills slot 1 through the property _Texture, the second fills slot 0
        // through the main texture with a name that does not exist.
        _lua.DoString("""
            UIHelper.SetSkinnedMeshTextureByIndex2(kit, 1, 'Tex/Kits/home')
            UIHelper.SetSkinnedMeshTextureByIndex(kit, 0, 'Tex/Kits/nobody')
            """);
        Material shirt = kit.Materials[1]!, body = kit.Materials[0]!;
        Assert.Equal("home", shirt.GetTexture("_Texture")?.Name);
        Assert.Null(shirt.MainTexture);
        Assert.Equal("default", body.MainTexture?.Name);
        // Falling back to the folder default counts as success, so nothing may be logged about a
        // missing sprite.
        Assert.DoesNotContain(_bundles.Console.Lines, l => l.Text.Contains("Cannot find the sprite", StringComparison.Ordinal));

        // This folder has no default either, so the miss is logged and the texture already in the
        // slot stays.
        _lua.DoString("UIHelper.SetSkinnedMeshTextureByIndex(kit, 0, 'Elsewhere/none')");
        Assert.Contains(_bundles.Console.Lines, l => l.Text.Contains("Cannot find the sprite or altas'sprite --> Elsewhere/none", StringComparison.Ordinal));
        Assert.Equal("default", body.MainTexture?.Name);
        // Slot 2 is past the last material and surfaces as a script error.
        Assert.ThrowsAny<LuaScriptException>(() => _lua.DoString("UIHelper.SetSkinnedMeshTextureByIndex(kit, 2, 'Tex/Kits/home')"));
    }

    [Fact]
    public void The_line_map_is_loaded_once_and_handed_to_each_function()
    {
        // The map is attached below UIAttach under this root, so both objects must exist before
        // the script runs.
        var root = new GameObject("UIRoot_Perspective");
        var attach = new GameObject("UIAttach");
        attach.Transform.SetParent(root.Transform, false);
        _lua.DoString("""
            UIHelper.CreatePLineMap('Prefabs/UI/Map/Map_All', function(map) seen[#seen + 1] = 'map' last = map end)
            UIHelper.CreatePLineMap('Prefabs/UI/Map/Map_All', function(map) seen[#seen + 1] = 'map' last = map end)
            """);
        // Both calls report to their own function, but the second reuses the first instance,
        // leaving a single child.
        Assert.Equal(1, attach.Transform.ChildCount);
        Assert.Equal("map,map", _lua.DoString("return table.concat(seen, ',')")[0]);
        Assert.Same(attach.Transform.GetChild(0).GameObject, _lua.DoString("return last")[0]);
        Assert.Equal("Map_All", attach.Transform.GetChild(0).GameObject.Name);
    }
}
