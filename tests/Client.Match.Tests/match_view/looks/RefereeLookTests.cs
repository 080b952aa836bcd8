/*
 * Builds a bare referee model in code and checks what RefereeLook puts on its kit material.
 * Official assembles the model and sets the kit number, then a host step lets the look act by
 * itself at the first frame. One theory reads the texture name back from the renderer; the other
 * checks that a refused kit leaves the material without a texture. LookFixture supplies the host,
 * the assets and the logged errors.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The officials' kits: a referee kit of the look tables on the model's kit material, or a logged refusal.</summary>
[Collection(MatchCollection.Name)]
public sealed class RefereeLookTests : IDisposable
{
    private readonly LookFixture _looks = new();

    public void Dispose() => _looks.Dispose();

    /// <summary>
    /// Material slot 0 is the kit and slot 1 the skin; the returned Kit is the renderer's first
    /// material before any frame has run.
    /// </summary>
    private static (RefereeLook Look, Material Kit) Official(int kit, bool withReplacer = true)
    {
        var root = new GameObject("Referee1");
        var body = new GameObject(PlayerReplacer.BodyPath);
        body.Transform.SetParent(root.Transform, false);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.SharedMaterials = [new Material("kit", LookFixture.Plain), new Material("skin", LookFixture.Plain)];
        if (withReplacer)
            root.AddComponent<PlayerReplacer>();
        RefereeLook look = root.AddComponent<RefereeLook>();
        look.kit = kit;
        return (look, renderer.Material!);
    }

    [Theory]
    [InlineData(0, "referee0")]
    [InlineData(4, "referee4")]
    public void The_kit_goes_on_at_the_first_frame(int kit, string texture)
    {
        (RefereeLook look, _) = Official(kit);
        _looks.Host.Step();
        Material worn = look.GameObject.Transform.Find(PlayerReplacer.BodyPath)!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Material!;
        Assert.Equal(PlayerCreator.clothTextureDir + "referee/" + texture + "/" + texture, worn.GetTexture("_Diffuse")!.Name);
        Assert.Empty(_looks.Errors);
    }

    [Theory]
    [InlineData(5, true, "kit 5")]
    [InlineData(-1, true, "kit -1")]
    [InlineData(1, true, "missing")]
    [InlineData(0, false, null)]
    public void A_kit_that_cannot_go_on_leaves_the_model_as_it_was(int kit, bool withReplacer, string? logged)
    {
        // Added for every row but it touches kit 1 alone: 5 and -1 are refused for their number,
        // and kit 0 for the absent PlayerReplacer, which logs nothing.
        _looks.Assets.Missing.Add(PlayerCreator.clothTextureDir + "referee/referee1/referee1");
        (RefereeLook look, Material material) = Official(kit, withReplacer);
        _looks.Host.Step();
        // The step has already tried once, so this direct call shows that a repeated attempt is
        // refused too.
        Assert.False(look.Dress());
        Assert.Null(material.GetTexture("_Diffuse"));
        if (logged is null)
            Assert.Empty(_looks.Errors);
        else
            Assert.Contains(_looks.Errors, e => e.Contains("RefereeLook") && e.Contains(logged));
    }
}
