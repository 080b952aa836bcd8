/*
 * Dresses fixture models through PlayerCreator and reads the outcome from their materials, nodes
 * and scale. LookFixture supplies the assets: Texts holds the tables, Asked records the requested
 * paths, and errors are collected beside them. The body renderer carries the kit as its first
 * material and the skin as its second. Kits and numbers are read at once, whereas faces and looks
 * are read after a frame step, when replaced parts are gone.
 */
using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public sealed class PlayerCreatorTests : IDisposable
{
    private const string Kits = """
        { "5": { "id": 5, "home": "H5", "away": "A5", "homecolor": 0, "awaycolor": 2 },
          "6": { "id": 6, "home": "H6", "away": "A6", "homecolor": 1, "awaycolor": 1 } }
        """;

    private readonly LookFixture _f = new();

    /// <summary>
    /// The kit table is in place before the first ReplaceCloth could read it.
    /// </summary>
    public PlayerCreatorTests() => _f.Assets.Texts[PlayerCreator.ClothTablePath] = Kits;

    public void Dispose() => _f.Dispose();

    private static Material Kit(PlayerReplacer model) => model.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Material!;

    /// <summary>
    /// The lowest bit of the row's colour is turned over: 0 becomes 1, 1 becomes 0 and 2 becomes 3.
    /// Club 404 has no row and falls back to kit 0000c_w with flag 1.
    /// </summary>
    [Theory]
    [InlineData(5, 1, "H5/H5", 1f)]
    [InlineData(5, 0, "A5/A5", 3f)]
    [InlineData(6, 1, "H6/H6", 0f)]
    [InlineData(404, 1, "0000c_w/0000c_w", 1f)]
    public void A_club_kit_comes_from_its_row_with_the_number_flag_flipped(int club, int home, string kit, float flag)
    {
        PlayerReplacer model = _f.Player(0);
        PlayerCreator.ReplaceCloth(model, club, home, 7, false);
        Assert.Equal(PlayerCreator.clothTextureDir + kit, Kit(model).GetTexture("_Diffuse")!.Name);
        Assert.Equal(flag, Kit(model).GetFloat("_Number_color"));
        // The home flag selects the blue marker while the parent node stays off, so dressing a
        // player does not make a circle appear.
        Assert.False(LookFixture.Active(model, "FX/position"));
        Assert.Equal(home == 1, LookFixture.Active(model, "FX/position/position_blue"));
    }

    /// <summary>
    /// A single digit has no second texture, and its second offset is 6 instead of -0.15; two
    /// digits sit at -0.55 and -0.15. Numbers outside 0..99 are clamped and logged: 123 is worn as
    /// 99, -4 as 0.
    /// </summary>
    [Theory]
    [InlineData(7, "Number_7", null, -0.4f, 6f)]
    [InlineData(9, "Number_9", null, -0.4f, 6f)]
    [InlineData(10, "Number_1", "Number_0", -0.55f, -0.15f)]
    [InlineData(23, "Number_2", "Number_3", -0.55f, -0.15f)]
    [InlineData(99, "Number_9", "Number_9", -0.55f, -0.15f)]
    [InlineData(123, "Number_9", "Number_9", -0.55f, -0.15f)]
    [InlineData(-4, "Number_0", null, -0.4f, 6f)]
    public void A_shirt_number_sets_its_digits_and_offsets(int number, string first, string? second, float x1, float x2)
    {
        PlayerReplacer model = _f.Player(3);
        PlayerCreator.ReplaceNumber(model, number, 1);
        Material kit = Kit(model);
        Assert.EndsWith("/" + first, kit.GetTexture("_Number1")!.Name);
        if (second is null)
            Assert.Null(kit.GetTexture("_Number2"));
        else
            Assert.EndsWith("/" + second, kit.GetTexture("_Number2")!.Name);
        Assert.Equal(new Vector2(x1, -2.5f), kit.GetTextureOffset("_Number1"));
        Assert.Equal(new Vector2(x2, -2.5f), kit.GetTextureOffset("_Number2"));
        Assert.Equal(number is < 0 or > 99, _f.Errors.Any(e => e.Contains("outside 0..99")));
    }

    [Fact]
    public void Keepers_wear_only_the_middle_referee_kits_with_their_flags()
    {
        ModelConfig.rnd = new Random(11);
        PlayerReplacer model = _f.Player(0);
        var seen = new HashSet<string>();
        // Exact equality over 1000 seeded draws catches both a kit that is never picked and one
        // that should not be; of the three, referee2 alone has flag 0.
        for (int i = 0; i < 1000; i++)
        {
            PlayerCreator.ReplaceCloth(model, 5, 1, 1, true);
            string kit = Kit(model).GetTexture("_Diffuse")!.Name.Split('/')[^1];
            seen.Add(kit);
            Assert.Equal(kit == "referee2" ? 0f : 1f, Kit(model).GetFloat("_Number_color"));
        }
        Assert.Equal(["referee1", "referee2", "referee3"], seen.Order());
    }

    [Fact]
    public void A_look_puts_face_hair_body_and_textures_on_the_model()
    {
        // Row 8 leaves out the hair texture, which then follows from the hair mesh, and its
        // bodyHair is the text "null", which must end as no _Fair texture.
        _f.Assets.Texts["Patch/data/ModelData"] = """
            { "8": { "name": "Ada", "bodyTextureID": "B", "height": 183, "somatotype": 3, "hairID": "HairGo5", "faceID": "FaceGo2",
                     "faceTextureID": "FaceTex3_B", "bodyHair": "null" },
              "9": { "name": "Bo", "bodyTextureID": "A", "height": 160, "hairID": "Supershort", "faceID": "FaceGo1" } }
            """;
        PlayerReplacer model = _f.Player(2);
        PlayerCreator.ReplaceFace(model, 8);
        _f.Host.StepFrames(2);

        // Scale is height over 180: 183 / 180 = 1.0167, and 160 / 180 = 0.8889 for the second
        // look.
        Assert.Equal(1.0167f, model.Transform.LocalScale.x, 4);
        Assert.Contains(PlayerCreator.bodyDir + "Strong/Strong_lod1", _f.Assets.Asked);
        Transform head = model.Node("Bip001 Head")!;
        Transform hair = head.Find("hair")!;
        Assert.Equal(PlayerReplacer.LookLayer, hair.GameObject.Layer);
        Assert.Contains(PlayerCreator.hairDir + "HairGo5/HairGo5", _f.Assets.Asked);
        Assert.Equal(PlayerCreator.hairTextureDir + "HairTexTexture2/HairTexTexture2", hair.GameObject.GetComponent<MeshRenderer>()!.Material!.MainTexture!.Name);
        Material face = head.Find("face")!.GameObject.GetComponent<MeshRenderer>()!.Material!;
        Assert.Equal(PlayerCreator.faceTextureDir + "FaceTex3_B/FaceTex3_B", face.GetTexture("_Diffuse")!.Name);
        Material skin = model.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.Materials[1]!;
        Assert.Equal(PlayerCreator.bodyTextureDir + "BDPB/BDPB", skin.GetTexture("_Diffuse")!.Name);
        Assert.Null(skin.GetTexture("_Fair"));
        Assert.Equal(PlayerCreator.bodyDir + "Strong/Strong_lod1", model.Node("body")!.GameObject.GetComponent<SkinnedMeshRenderer>()!.SharedMesh!.Name);

        PlayerCreator.ReplaceFace(model, 9);
        _f.Host.StepFrames(2);
        // "Supershort" puts no hair node on the head, and the hair of the first look must be gone
        // too.
        Assert.Null(head.Find("hair"));
        Assert.Equal(0f, head.Find("face")!.GameObject.GetComponent<MeshRenderer>()!.Material!.GetFloat("_IsHairless"));
        Assert.Equal(0.8889f, model.Transform.LocalScale.y, 4);
    }

    [Fact]
    public void Two_faces_in_one_frame_leave_only_the_last()
    {
        PlayerReplacer model = _f.Player(1);
        var first = new GameObject("first");
        var second = new GameObject("second");
        // Both calls come before a frame is stepped, so the second has to displace a face that was
        // only just given.
        model.ReplaceFace(first, null, Color.black, false);
        model.ReplaceFace(second, null, Color.black, false);
        _f.Host.Step();
        Transform head = model.Node("Bip001 Head")!;
        Assert.Equal(1, head.ChildCount);
        Assert.Same(second.Transform, head.GetChild(0));
    }

    [Theory]
    [InlineData("../../secret")]
    [InlineData("a/b")]
    [InlineData("a\\b")]
    public void A_table_name_that_would_leave_its_folder_loads_nothing(string name)
    {
        Assert.Null(PlayerCreator.LoadHair(name));
        Assert.Null(PlayerCreator.LoadFaceTexture(name));
        // The empty request list shows that the name is refused before the loader is asked, not
        // that a load merely failed.
        Assert.Empty(_f.Assets.Asked);
        Assert.Contains(_f.Errors, e => e.Contains("Refused"));
    }
}
