/*
 * Checks how ModelConfig turns three JSON tables of looks into ModelDisplayData objects, including
 * fallbacks, random picks, caching and bad input. ModelConfig is static, so the constructor
 * unloads it, seeds its random source and points its text source at the dictionary held here;
 * Dispose undoes that. A test may still replace a table text before its first lookup, because the
 * tables are read when a lookup or Load needs them.
 */
using Engine;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// xunit does not run tests of one collection in parallel, which matters because ModelConfig's
/// tables and random source are static.
/// </summary>
[Collection(MatchCollection.Name)]
public sealed class ModelConfigTests : IDisposable
{
    private readonly Dictionary<string, string> _texts = [];
    private readonly LogCapture _log = new();

    /// <summary>
    /// Heights 230 and 150 lie outside the accepted range, two hair colours are malformed, and row
    /// 2 asks for face hair with an empty texture name, so the fallbacks have something to act on.
    /// </summary>
    private const string Looks = """
        {
          "99999999": { "name": "Default", "bodyTextureID": "B", "height": 180, "somatotype": 2, "hairColor": "0.1,0.2,0.3,1" },
          "1001": { "name": "User", "bodyTextureID": "A", "height": 183, "somatotype": 2, "hairID": "HairGo1", "faceID": "FaceGo2" },
          "1": { "name": "Tall", "bodyTextureID": "6", "height": 230, "somatotype": 7, "hairColor": "0.5,0.5,0.5" },
          "2": { "name": "Short", "bodyTextureID": "C", "height": 150, "somatotype": 0, "isUseFaceHair": 1, "faceHairTexID": "" },
          "3": { "name": "Bearded", "bodyTextureID": "D", "height": 175, "isUseFaceHair": 1, "faceHairTexID": "stubble", "hairColor": "0.1,x,0.3,1" },
          "4": { "name": "Cached", "bodyTextureID": "E", "height": 175 },
          "5": { "name": "Blue", "bodyTextureID": "Q", "height": 175 }
        }
        """;

    /// <summary>
    /// Key 4 also stands in the looks table, as "Cached", so a lookup shows which table wins.
    /// </summary>
    private const string Display = """
        { "4": { "id": "4", "name": "From display", "faceMesh": "FaceGo1", "isCache": true, "hairColor": { "r": 1, "g": 0, "b": 0, "a": 1 } } }
        """;

    /// <summary>
    /// The ids are matched by parts of an avatar key: in "a-b-c-h2-e-b7" the fourth part finds the
    /// hair and the sixth the body.
    /// </summary>
    private const string Users = """
        { "bodys": { "b7": "F" }, "hairGos": { "h2": "HairGo4" }, "hairTexs": { "h2": "HairTexTexture2" },
          "hairColors": { "h2": { "r": 0.9, "g": 0.8, "b": 0.7, "a": 1 } } }
        """;

    public ModelConfigTests()
    {
        // Unloading comes first so that nothing cached by an earlier test answers a lookup; the
        // fixed seed makes the random picks repeatable.
        ModelConfig.Unload();
        ModelConfig.rnd = new Random(7);
        ModelConfig.TextSource = name => _texts.TryGetValue(name, out string? t) ? t : null;
        _texts["Patch/data/ModelData"] = Looks;
        _texts["Patch/data/ModelDisplayData"] = Display;
        _texts["Patch/data/ModelUserData"] = Users;
    }

    public void Dispose()
    {
        ModelConfig.Unload();
        ModelConfig.TextSource = name => AppFacade.Instance.ResMgr?.LoadText(name);
        ModelConfig.rnd = new Random();
        _log.Dispose();
    }

    /// <summary>
    /// Height is clamped to 160..210, so 230 gives 210 and 150 gives 160, while 183 passes.
    /// Somatotype 7 ends as Strong and 0 as Thin, and the skin name is the texture id behind "BDP".
    /// </summary>
    [Theory]
    [InlineData("1", 210f, "Strong", "BDP6")]
    [InlineData("2", 160f, "Thin", "BDPC")]
    [InlineData("1001", 183f, "Normal", "BDPA")]
    public void A_row_resolves_clamped_height_and_build(string key, float height, string somato, string skin)
    {
        ModelDisplayData look = ModelConfig.GetModelDataByKey(key);
        Assert.Equal((key, height, somato, skin, false, false), (look.id, look.height, look.somato, look.bodyTexture, look.isUser, look.isCache));
    }

    [Fact]
    public void Face_hair_hair_colour_and_picks_follow_the_row()
    {
        ModelDisplayData tall = ModelConfig.GetModelDataByKey("1");
        Assert.Equal(ModelConfig.HairColorBlack, tall.hairColor);                  // three numbers
        // The row names neither face texture nor hair, so the test can only ask for membership in
        // the lists and for a hair texture that fits the picked mesh.
        Assert.Contains(tall.faceTexture, ModelConfig.bodyInfos["Black"].values);
        Assert.Contains(tall.hairMesh, ModelConfig.hairMeshs);
        Assert.Equal(ModelConfig.GetHairTexture(tall.hairMesh), tall.hairTextrue);

        Assert.False(ModelConfig.GetModelDataByKey("2").isUseFaceHair);           // flag without a texture
        ModelDisplayData bearded = ModelConfig.GetModelDataByKey("3");
        Assert.True(bearded.isUseFaceHair);
        Assert.Equal("stubble", bearded.faceHairTexture);
        Assert.Equal(ModelConfig.HairColorBlack, bearded.hairColor);               // a part that is no number

        ModelDisplayData user = ModelConfig.GetModelDataByKey("1001");
        Assert.Equal(("HairGo1", "HairTexTexture1", "FaceGo2"), (user.hairMesh, user.hairTextrue, user.faceMesh));
    }

    [Fact]
    public void A_key_is_resolved_once_and_unknown_keys_take_the_default_row()
    {
        ModelDisplayData first = ModelConfig.GetModelDataByKey("1");
        Assert.Same(first, ModelConfig.GetModelDataByKey("1"));

        ModelDisplayData stranger = ModelConfig.GetModelDataByKey("424242");
        // The stranger keeps the requested key as its id, while name, skin, height and colour come
        // from row 99999999.
        Assert.Equal(("424242", "Default", "BDPB", 180f), (stranger.id, stranger.name, stranger.bodyTexture, stranger.height));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 1f), stranger.hairColor);

        ModelDisplayData fromDisplay = ModelConfig.GetModelDataByKey("4");
        Assert.Equal(("From display", true, 1f), (fromDisplay.name, fromDisplay.isCache, fromDisplay.hairColor.r));

        Assert.True(ModelConfig.HasModelDisplayData("4"));
        ModelConfig.GetModelDisplayDatas();
        Assert.Equal(["4"], ModelConfig.modelDisplayDatas.Keys);                  // run-time entries dropped
    }

    [Fact]
    public void A_key_that_cannot_be_resolved_fails_naming_it_and_caches_nothing()
    {
        // Without a row 99999999, key 77 has nothing to fall back on; row 5 exists but names an
        // unknown skin.
        _texts["Patch/data/ModelData"] = """{ "5": { "bodyTextureID": "Q" } }""";
        var missing = Assert.Throws<KeyNotFoundException>(() => ModelConfig.GetModelDataByKey("77"));
        Assert.Contains("77", missing.Message);
        var badSkin = Assert.Throws<KeyNotFoundException>(() => ModelConfig.GetModelDataByKey("5"));
        Assert.Contains("\"Q\"", badSkin.Message);
        Assert.DoesNotContain(ModelConfig.modelDisplayDatas.Keys, k => k is "77" or "5");
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("[1, 2]")]
    [InlineData("")]
    public void A_table_text_that_is_not_a_table_reads_as_empty(string text)
    {
        _texts["Patch/data/ModelData"] = text;
        ModelConfig.Load();
        Assert.Empty(ModelConfig.modelDatas);
        Assert.True(ModelConfig.IsLoad);
        // Empty text counts as no table and logs nothing, whereas text that is present but no
        // table must log an error with its name.
        Assert.Equal(text.Length > 0, _log.Errors.Any(e => e.Contains("Patch/data/ModelData")));
    }

    public static TheoryData<string, string> BadRows => new()
    {
        { "null", "it is Null" },
        { "{ \"name\": \"Half\", \"height\": 183.5 }", "height" },
        { "{ \"name\": 7 }", "name" },
        { "\"plain text\"", "it is String" },
    };

    [Theory, MemberData(nameof(BadRows))]
    public void A_bad_row_is_logged_with_its_key_and_the_other_rows_load(string row, string why)
    {
        // Cuts the closing brace off the table, appends the bad row under key 77 and closes it
        // again, leaving the seven good rows as they were.
        _texts["Patch/data/ModelData"] = Looks.TrimEnd()[..^1] + ", \"77\": " + row + " }";
        ModelConfig.Load();
        Assert.Equal(7, ModelConfig.modelDatas.Count);
        Assert.False(ModelConfig.HasModelData("77"));
        Assert.Equal("Tall", ModelConfig.modelDatas["1"].name);
        string error = Assert.Single(_log.Errors);
        Assert.Contains("Patch/data/ModelData", error);
        Assert.Contains("\"77\"", error);
        Assert.Contains(why, error);
    }

    /// <summary>
    /// Missing parts fall back one by one: without a sixth part the body is BDPA, and "plain" also
    /// lacks hair, which is then the text "null" and not a null reference. An empty key gives row
    /// 1001, not marked as user.
    /// </summary>
    [Theory]
    [InlineData("", "1001", false)]
    [InlineData("a-b-c-h2-e-b7", "1001", true)]
    [InlineData("a-b-c-h2", "1001", true)]
    [InlineData("plain", "1001", true)]
    public void User_avatar_keys_resolve_with_defaults_for_missing_parts(string key, string id, bool isUser)
    {
        ModelDisplayData look = ModelConfig.GetModelDataByUserSkin(key);
        Assert.Equal((id, isUser), (look.id, look.isUser));
        if (key == "a-b-c-h2-e-b7")
            Assert.Equal(("HairGo4", "BDPF", 0.9f, "FaceGoCDravik"), (look.hairMesh, look.bodyTexture, look.hairColor.r, look.faceMesh));
        if (key == "a-b-c-h2")
            Assert.Equal(("HairGo4", "BDPA"), (look.hairMesh, look.bodyTexture));
        if (key == "plain")
            Assert.Equal(("null", "BDPA", ModelConfig.HairColorBlack), (look.hairMesh, look.bodyTexture, look.hairColor));
    }

    [Fact]
    public void Random_picks_reach_the_last_entry_of_each_list()
    {
        var hair = new HashSet<string>();
        var faces = new HashSet<string>();
        var black = new HashSet<string?>();
        // Random.Next excludes its upper bound, so a bound one too low would never yield the last
        // entry; 500 draws from a fixed seed show that without chance failures.
        for (int i = 0; i < 500; i++)
        {
            hair.Add(ModelConfig.GetRandomHairMesh());
            faces.Add(ModelConfig.GetRandomFaceMesh());
            black.Add(ModelConfig.GetFaceTexture("Black"));
        }
        Assert.Contains("HairGo9", hair);
        Assert.Contains("FaceGoCDravik", faces);
        Assert.Contains("FaceTex20_F", black);
        Assert.Equal("FaceTex9_A", ModelConfig.GetFaceTexture("White"));
    }

    [Fact]
    public void A_clone_copies_every_field_and_the_text_form_lists_the_look()
    {
        ModelDisplayData look = ModelConfig.GetModelDataByKey("1001");
        ModelDisplayData copy = look.Clone();
        Assert.NotSame(look, copy);
        // Comparing the serialized forms covers the serialized fields together, so one that Clone
        // leaves out shows up if its value differs from the default.
        Assert.Equal(Vardek.Utils.JsonUtils.Object2Json(look), Vardek.Utils.JsonUtils.Object2Json(copy));
        Assert.StartsWith("ModelDisplayData:{\nname:User\nbodyTexture:BDPA\n", look.ToString());
        Assert.EndsWith("\nhairTextrue:HairTexTexture1\nheight:183\n}", look.ToString());
    }
}
