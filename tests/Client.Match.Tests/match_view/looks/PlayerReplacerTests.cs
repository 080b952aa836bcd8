/*
 * Follows the effects, tactics markers, materials and overlay of a PlayerReplacer over simulated
 * time. Buffs and markers are timed, so the tests advance the clock to shortly before and after a
 * duration and look at what the model shows. The constructor loads one effect row and takes player
 * 4. Undressed builds a barer model, which creates its materials at the first dressing and has its
 * overlay mounted by path once a frame has run.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class PlayerReplacerTests : IDisposable
{
    private readonly LookFixture _f = new();
    private readonly PlayerReplacer _model;

    public PlayerReplacerTests()
    {
        // Level 1 reads start and on with 1.5 s, level 2 the fields ending in 2; start2 names a
        // template that does not exist.
        _f.Manager.InitEffectData("""
            { "S1": { "id": "S1", "duration": 1.5, "start": "BuffStart", "on": "BuffOn", "duration2": 1, "start2": "Nope", "on2": "BuffOn" } }
            """);
        _model = _f.Player(4);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Sp carries the level that selects the row's fields.
    /// </summary>
    private static PlayerBuff Buff(int id, int level = 1) => new() { BuffId = id, SkillId = "S1", Sp = level };

    /// <summary>
    /// Lists effect names under the node, leaving out children that are destroyed but still
    /// attached.
    /// </summary>
    private string[] Effects()
    {
        Transform sp = _model.Node("FX/Sp_node")!;
        var names = new List<string>();
        for (int i = 0; i < sp.ChildCount; i++)
            if (!sp.GetChild(i).GameObject.IsDestroyed)
                names.Add(sp.GetChild(i).GameObject.Name);
        return [.. names];
    }

    [Fact]
    public void A_buff_plays_its_start_effect_then_keeps_its_lasting_effect_until_removed()
    {
        _model.AddBuff(Buff(1));
        _model.AddBuff(Buff(1));                  // while the start effect plays: ignored
        Assert.Equal(["BuffStart"], Effects());
        // At 1.3 s the start effect still runs; the next advance reaches 1.8 s, past its 1.5 s, so
        // the lasting effect has replaced it.
        _f.Advance(1.3f);
        Assert.Equal(["BuffStart"], Effects());
        _f.Advance(0.5f);
        Assert.Equal(["BuffOn"], Effects());
        Assert.NotNull(_model.GetBuffGameObject(1));
        // Adding a buff whose lasting effect already shows must not create a second copy.
        _model.AddBuff(Buff(1));
        _f.Host.Step();
        Assert.Equal(["BuffOn"], Effects());
        _model.RemoveBuff(Buff(1));
        _f.Host.Step();
        Assert.Empty(Effects());
    }

    [Theory]
    [InlineData("remove")]
    [InlineData("reset")]
    public void A_buff_ended_during_its_start_effect_never_shows_its_lasting_effect(string how)
    {
        _model.AddBuff(Buff(2));
        _f.Advance(0.5f);
        if (how == "remove")
            _model.RemoveBuff(Buff(2));
        else
            _model.ResetBuff();
        // That makes 2.5 s in all, well past 1.5 s: a switch to the lasting effect still pending
        // would have shown itself by now.
        _f.Advance(2f);
        Assert.Null(_model.GetBuffGameObject(2));
        Assert.DoesNotContain("BuffOn", Effects());
    }

    /// <summary>
    /// No lasting effect follows where the start effect is missing: level 2 has a valid on2 and
    /// still shows nothing, and levels 0 and 4 find no start effect either.
    /// </summary>
    [Theory]
    [InlineData(2)]                               // start template missing
    [InlineData(0)]
    [InlineData(4)]
    public void A_buff_without_a_start_effect_shows_nothing(int level)
    {
        _model.AddBuff(Buff(3, level));
        _f.Advance(1.5f);
        Assert.Empty(Effects());
        Assert.Null(_model.GetBuffGameObject(3));
    }

    [Fact]
    public void Tactics_markers_show_for_their_delay_and_the_next_style_hides_every_marker()
    {
        _model.ShowTacticsStyle(1, 3f);
        Assert.True(LookFixture.Active(_model, "FX/Bus_lighting"));
        _model.ShowTacticsStyle(2, 3f);
        Assert.False(LookFixture.Active(_model, "FX/Bus_lighting"));
        Assert.True(LookFixture.Active(_model, "FX/Point_1"));
        Assert.True(_model.GetComponent<GhostShadow>()!.isShowEffect);
        // 2.9 s lies inside the 3 s delay, and the 3.2 s reached next lies beyond it.
        _f.Advance(2.9f);
        Assert.True(LookFixture.Active(_model, "FX/Point_1"));
        _f.Advance(0.3f);
        Assert.False(LookFixture.Active(_model, "FX/Point_1"));
        _model.ShowTacticsStyle(7, 3f);
        Assert.False(LookFixture.Active(_model, "FX/Point_2"));
    }

    /// <summary>A model as the generated template brings it: a body without materials, shaders and overlay by path.</summary>
    private PlayerReplacer Undressed()
    {
        var root = new GameObject("undressed");
        var body = new GameObject("body");
        body.Transform.SetParent(root.Transform, false);
        body.AddComponent<SkinnedMeshRenderer>().SharedMesh = LookFixture.Triangle("plain body");
        // The paths are set after the component is added, so this relies on their being read only
        // at the first dressing or frame.
        PlayerReplacer model = root.AddComponent<PlayerReplacer>();
        model.kitShaderPath = "Patch/shaders/Kit";
        model.skinShaderPath = "Patch/shaders/Skin";
        model.overlayTemplate = "Prefabs/Overlay";
        return model;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("Patch/shaders/Skin")]
    public void A_body_without_materials_gets_its_kit_and_skin_materials_at_its_first_dressing(string? missing)
    {
        if (missing is not null)
            _f.Assets.Missing.Add(missing);
        PlayerReplacer model = Undressed();
        var kit = new Texture2D("kit", 1, 1);
        model.ReplaceCloth(kit);
        PlayerCreator.ReplaceNumber(model, 23, 1);
        _f.Host.Step();
        var body = model.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!;
        // Only the skin shader is missing, yet the kit material is left out too: the body gets
        // both materials or neither.
        if (missing is not null)
        {
            // No shader: the body keeps its plain colours, and nothing fails.
            Assert.Equal(0, body.MaterialCount);
            return;
        }
        // Order matters: kit textures and number offsets go to index 0, skin textures to index 1.
        Assert.Equal(["Patch/shaders/Kit", "Patch/shaders/Skin"], body.SharedMaterials.Select(m => m!.Shader.Name));
        Assert.Same(kit, body.GetSharedMaterial(0)!.GetTexture("_Diffuse"));
        Assert.Equal(new Vector2(-0.55f, -2.5f), body.GetSharedMaterial(0)!.GetTextureOffset("_Number1"));
        model.StartTask(model.ReplaceBodyTexture(new Texture2D("skin", 1, 1), null));
        _f.Host.Step();
        Assert.Equal("skin", body.GetSharedMaterial(1)!.GetTexture("_Diffuse")!.Name);
        Assert.Equal(2, body.MaterialCount);
    }

    [Fact]
    public void The_overlay_template_is_mounted_under_the_overlay_root_following_the_player_and_goes_with_it()
    {
        _f.Assets.Makers["Prefabs/Overlay"] = () => _f.Overlay("template copy").GameObject;
        PlayerReplacer model = Undressed();
        _f.Host.Step();
        UIPlayerDisplay overlay = model.uiPlayerDisplay!;
        Assert.Same(_f.OverlayRoot.Transform, overlay.Transform.Parent);
        Assert.Same(model.Transform, overlay.target);

        // The overlay hangs under the overlay root and not under the player, so destroying the
        // player's object does not take it along by itself.
        EngineObject.Destroy(model.GameObject);
        _f.Host.Step();
        Assert.True(overlay.IsDestroyed);

        // Without the template the player simply has no overlay.
        _f.Assets.Makers.Clear();
        _f.Assets.Missing.Add("Prefabs/Overlay");
        PlayerReplacer bare = Undressed();
        _f.Host.Step();
        Assert.Null(bare.uiPlayerDisplay);
        // With no overlay to show anything, these calls must return quietly; an exception would
        // fail the test.
        bare.CastProbability(65, 1);
        bare.DisplayName("Lin", false, true);
    }
}
