/*
 * Turns look data and kit table rows into asset paths, loads the assets and hands them to a
 * PlayerReplacer, which puts them on the model. A look goes through ReplaceFace; a kit goes
 * through ReplaceCloth, which also sets the shirt number through ReplaceNumber. Loading runs
 * through the ILookAssets held in Assets, which Reset sets back to the resource manager. The kit
 * table, its loaded flag, the body templates and the asset source live on the current match
 * session, so they change with it. The first kit lookup reads the table, so callers need not call
 * LoadClothConfig themselves.
 */
using System.Globalization;
using Engine;
using Engine.Assets;

namespace Vardek.Display;

/// <summary>Where the look assembly takes its objects, textures and tables from.</summary>
public interface ILookAssets
{
    /// <summary>A new instance of the object template at the path; null when there is none.</summary>
    GameObject? Instantiate(string path);

    /// <summary>
    /// A null texture is passed on, not raised: PlayerReplacer.Replace keeps the present face or
    /// body texture when the new one is null.
    /// </summary>
    Texture2D? LoadTexture(string path);

    string? LoadText(string path);

    /// <summary>The shader at the path; null when there is none.</summary>
    Shader? LoadShader(string path);
}

/// <summary>The looks' assets through the client's resource manager.</summary>
public sealed class ResourceLookAssets : ILookAssets
{
    /// <summary>
    /// One shared instance is enough because the class holds no state.
    /// </summary>
    public static readonly ResourceLookAssets Instance = new();

    /// <summary>
    /// Null also comes back when there is no resource manager, or when the loaded asset is not a
    /// GameObject.
    /// </summary>
    public GameObject? Instantiate(string path) => AppFacade.Instance.ResMgr?.Load(path, true) as GameObject;

    public Texture2D? LoadTexture(string path) => AppFacade.Instance.ResMgr?.LoadTexture(path);

    public string? LoadText(string path) => AppFacade.Instance.ResMgr?.LoadText(path);

    public Shader? LoadShader(string path) => AppFacade.Instance.ResMgr?.Load(path, typeof(Shader), false) as Shader;
}

/// <summary>
/// Dresses player models: the look of a common id or a user avatar key (face, hair, body and their
/// textures) and the kit of a club with the shirt number. Names from the tables are path parts of
/// the asset paths, so a name that would leave its folder is refused and loads nothing.
/// </summary>
public static class PlayerCreator
{
    /// <summary>
    /// The folder constants end in "/" because the loaders join folder and name by plain
    /// concatenation.
    /// </summary>
    public static readonly string faceDir = "Patch/models/face/prefabs/";
    public static readonly string faceTextureDir = "Patch/models/face/textures/facetex/";
    public static readonly string faceHairDir = "Patch/models/face/textures/facehairtex/";
    /// <summary>
    /// Same path as Twice(faceHairDir, "facehairtex"); used when a look names no face hair.
    /// </summary>
    public static readonly string faceHairPath = "Patch/models/face/textures/facehairtex/facehairtex/facehairtex";
    public static readonly string hairDir = "Patch/models/hair/prefabs/";
    public static readonly string hairTextureDir = "Patch/models/hair/textures/";
    public static readonly string beardTextureDir = "Patch/models/beard/textures/";
    public static readonly string bodyDir = "Patch/models/body/prefabs/";
    public static readonly string bodyTextureDir = "Patch/models/body/textures/BDP/";
    public static readonly string bodyHairDir = "Patch/models/body/textures/BDH/";
    /// <summary>
    /// Same path as Twice(bodyHairDir, "BDH"); used when a look names no body hair.
    /// </summary>
    public static readonly string bodyhairPath = "Patch/models/body/textures/BDH/BDH/BDH";
    public static readonly string clothTextureDir = "Patch/models/cloth/textures/";
    public static readonly string numberTextureDir = "Patch/models/player_Material/Texture/";

    public const string ClothTablePath = "Patch/data/common_team_jersey";
    public const string UnknownClubKit = "0000c_w";
    public const int GoalkeeperRole = 26;

    /// <summary>
    /// Parallel to gkClothNums: one index gives both the kit and its number colour, so the two
    /// arrays must keep the same length and order.
    /// </summary>
    public static readonly string[] gkCloths = ["referee0", "referee1", "referee2", "referee3", "referee4"];
    public static readonly int[] gkClothNums = [1, 1, 0, 1, 0];

    public static bool IsLoad
    {
        get => Vardek.Game.MatchSession.Current.Looks.clothsLoaded;
        set => Vardek.Game.MatchSession.Current.Looks.clothsLoaded = value;
    }

    /// <summary>
    /// Keyed by the club id as invariant decimal text: club 12 is found under "12".
    /// </summary>
    public static Dictionary<string, ClothData> clothDatas
    {
        get => Vardek.Game.MatchSession.Current.Looks.clothDatas;
        set => Vardek.Game.MatchSession.Current.Looks.clothDatas = value;
    }

    public static ILookAssets Assets
    {
        get => Vardek.Game.MatchSession.Current.Looks.assets;
        set => Vardek.Game.MatchSession.Current.Looks.assets = value;
    }

    /// <summary>Empties the kit table and the body templates, and goes back to the resource manager.</summary>
    public static void Reset()
    {
        // The flag and the table must be reset together: with an empty table and the flag still
        // true, LoadClothConfig would return early and every club would get UnknownClubKit.
        LookTables looks = Vardek.Game.MatchSession.Current.Looks;
        looks.clothsLoaded = false;
        looks.clothDatas = [];
        looks.bodies.Clear();
        looks.assets = ResourceLookAssets.Instance;
    }

    // ---- tables -----------------------------------------------------------------------------

    public static void LoadClothConfig()
    {
        if (IsLoad)
            return;
        // A null result becomes an empty table and the flag is still set, so the read is not
        // repeated for each kit. An exception here would leave the flag false, and the next lookup
        // would read again.
        clothDatas = LookTableReader.ReadRows<ClothData>(ClothTablePath, Assets.LoadText(ClothTablePath)) ?? [];
        IsLoad = true;
    }

    /// <summary>
    /// The kit name serves as both folder and file, so a club without a row gives
    /// "0000c_w/0000c_w". Any home value other than 1 picks the away kit.
    /// </summary>
    public static string GetCloth(int club, int home)
    {
        LoadClothConfig();
        string? kit = clothDatas.TryGetValue(club.ToString(CultureInfo.InvariantCulture), out ClothData? row)
            ? (home == 1 ? row.home : row.away)
            : UnknownClubKit;
        // Covers a club that has a row but no kit name in the chosen column.
        if (string.IsNullOrEmpty(kit))
            kit = UnknownClubKit;
        return kit + "/" + kit;
    }

    /// <summary>
    /// Flips the lowest bit of the table's colour, so 0 becomes 1 and 1 becomes 0. A club without a
    /// row gets 1 directly, with no flip.
    /// </summary>
    public static int GetClothNumberColor(int club, int home)
    {
        LoadClothConfig();
        return clothDatas.TryGetValue(club.ToString(CultureInfo.InvariantCulture), out ClothData? row)
            ? (home == 1 ? row.homecolor : row.awaycolor) ^ 1
            : 1;
    }

    /// <summary>
    /// The index must be 0 to 4; anything else raises an IndexOutOfRangeException.
    /// </summary>
    public static int GetGKClothNumberColor(int index) => gkClothNums[index];

    // ---- assets -----------------------------------------------------------------------------

    /// <summary>
    /// False, with a log line, for a name that is not one path part: table names are put into asset
    /// paths, and "/", "\" or ".." would reach outside the asset's folder.
    /// </summary>
    internal static bool IsSafeName(string? name)
    {
        // A null has no path parts to refuse; what a missing name means is left to the loaders.
        if (name is null)
            return true;
        // Two dots are refused anywhere in the name, so "a..b" fails while "a.b" passes.
        if (name.Contains('/') || name.Contains('\\') || name.Contains(".."))
        {
            MatchLog.Error("Refused look asset name \"" + name + "\": a name is one path part");
            return false;
        }
        return true;
    }

    /// <summary>
    /// For assets kept in a folder of their own name: bodyTextureDir with "x1" gives
    /// "Patch/models/body/textures/BDP/x1/x1".
    /// </summary>
    private static string Twice(string dir, string name) => dir + name + "/" + name;

    private static Texture2D? Texture(string dir, string? name) => IsSafeName(name) ? Assets.LoadTexture(Twice(dir, name ?? "")) : null;

    public static GameObject? LoadFace(string? name, bool flag = false)
    {
        // Without a name the path becomes "Patch/models/face/prefabs/facego1/facego1_lod1", so a
        // look with no face mesh still gets a face.
        string n = string.IsNullOrEmpty(name) ? "facego1" : name;
        return IsSafeName(n) ? Assets.Instantiate(faceDir + n + "/" + n + "_lod1") : null;
    }

    public static Texture2D? LoadFaceTexture(string? name) =>
        Texture(faceTextureDir, string.IsNullOrEmpty(name) ? "facetex1_b" : name);

    public static Texture2D? LoadFaceHairTexture(bool flag, string? name) =>
        string.IsNullOrEmpty(name) ? Assets.LoadTexture(faceHairPath) : Texture(faceHairDir, name);

    /// <summary>
    /// On null, PlayerReplacer.ReplaceHair still removes the hair on the head and adds none.
    /// </summary>
    public static GameObject? LoadHair(string? name)
    {
        if (string.IsNullOrEmpty(name) || IsNoHair(name) || !IsSafeName(name))
            return null;
        return Assets.Instantiate(Twice(hairDir, name));
    }

    /// <summary>
    /// Exact, case-sensitive matches; "null" is the literal text, not a null reference.
    /// </summary>
    private static bool IsNoHair(string name) => name is "Hairless" or "Supershort" or "null";

    public static Texture2D? LoadHairTexture(string? name) => name == "null" ? null : Texture(hairTextureDir, name);

    public static Texture2D? LoadBeardTexture(string? name) => Texture(beardTextureDir, name);

    /// <summary>The body template of a body shape, loaded once and kept inactive; null when it cannot be loaded.</summary>
    public static GameObject? LoadBody(string? somato, bool flag = false)
    {
        if (string.IsNullOrEmpty(somato) || !IsSafeName(somato))
            return null;
        LookTables looks = Vardek.Game.MatchSession.Current.Looks;
        // One template can serve many models because PlayerReplacer.ReplaceBody takes only its
        // shared mesh, whereas a face or hair object is attached to one head and needs a new
        // instance. A template destroyed in the meantime is loaded again.
        if (looks.bodies.TryGetValue(somato, out GameObject? known) && EngineObject.IsAlive(known))
            return known;
        GameObject? body = looks.assets.Instantiate(bodyDir + somato + "/" + somato + "_lod1");
        // A failure is not stored, so the next request for this shape tries again.
        if (body is null)
            return null;
        body.SetActive(false);
        looks.bodies[somato] = body;
        return body;
    }

    public static Texture2D? LoadBodyTexture(string? name) => Texture(bodyTextureDir, name);

    public static Texture2D? LoadBodyHairTexture(string? name)
    {
        if (string.IsNullOrEmpty(name))
            return Assets.LoadTexture(bodyhairPath);
        return name == "null" ? null : Texture(bodyHairDir, name);
    }

    public static Texture2D? LoadClothTexture(int club, int home) => Assets.LoadTexture(clothTextureDir + GetCloth(club, home));

    /// <summary>
    /// Index 1 gives "Patch/models/cloth/textures/referee/referee1/referee1".
    /// </summary>
    public static Texture2D? LoadGKCothTexture(int index) => Texture(clothTextureDir + "referee/", gkCloths[index]);

    public static Texture2D? LoadNumberTexture(int digit) =>
        Assets.LoadTexture(numberTextureDir + "Number_" + digit.ToString(CultureInfo.InvariantCulture));

    /// <summary>Four decimal numbers r, g, b, a separated by ","; an empty text is the default colour.</summary>
    public static Color LoadColor(string? text)
    {
        if (string.IsNullOrEmpty(text))
            text = "0.03137,1.000,0.01176,0.07058";
        return ModelConfig.GetHairColor(text);
    }

    // ---- dressing ---------------------------------------------------------------------------

    /// <summary>Dresses the model with the look of a common id; a key without a look raises <see cref="KeyNotFoundException"/>.</summary>
    public static void ReplaceFace(PlayerReplacer? model, int commonId) =>
        ReplaceFace(model, ModelConfig.GetModelDataByKey(commonId.ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// A null result leaves the model as it is.
    /// </summary>
    public static void ReplaceFace(PlayerReplacer? model, string? userSkin) =>
        ReplaceFace(model, ModelConfig.GetModelDataByUserSkin(userSkin));

    public static void ReplaceFace(PlayerReplacer? model, ModelDisplayData? data)
    {
        if (model is null || data is null)
            return;
        // Missing parts differ in effect: PlayerReplacer.Replace keeps the old face, body mesh and
        // their textures when the new one is null, but a null hair takes the old hair off.
        GameObject? face = LoadFace(data.faceMesh);
        Texture2D? faceTexture = LoadFaceTexture(data.faceTexture);
        Texture2D? faceHairTexture = LoadFaceHairTexture(data.isUseFaceHair, data.faceHairTexture);
        GameObject? hair = string.IsNullOrEmpty(data.hairMesh) ? null : LoadHair(data.hairMesh);
        Texture2D? hairTexture = string.IsNullOrEmpty(data.hairTextrue) ? null : LoadHairTexture(data.hairTextrue);
        Texture2D? beard = string.IsNullOrEmpty(data.beardTexture) ? null : LoadBeardTexture(data.beardTexture);
        GameObject? body = LoadBody(data.somato);
        Texture2D? bodyTexture = LoadBodyTexture(data.bodyTexture);
        Texture2D? bodyHair = LoadBodyHairTexture(data.bodyHairTexture);
        // Of the names that load no hair, "Hairless" alone sets the flag that the face material
        // receives as _IsHairless.
        model.Replace(face, faceTexture, faceHairTexture, hair, data.isUser, hairTexture, data.hairColor, beard, body, data.height,
            bodyTexture, bodyHair, data.hairMesh == "Hairless");
    }

    public static void ReplaceNumber(PlayerReplacer? model, int number, int color)
    {
        if (model is null)
            return;
        if (number is < 0 or > 99)
        {
            MatchLog.Error("Shirt number " + number.ToString(CultureInfo.InvariantCulture) + " is outside 0..99; clamped");
            // 120 becomes 99 and -5 becomes 0, which keeps the split below to single digits.
            number = Math.Clamp(number, 0, 99);
        }
        // 7 is passed as one digit with a null second texture, which makes the model shift the
        // first digit and move the second off the shirt; 23 is passed as 2 and 3.
        if (number < 10)
            model.ReplaceNumber(LoadNumberTexture(number), null, color);
        else
            model.ReplaceNumber(LoadNumberTexture(number / 10), LoadNumberTexture(number % 10), color);
    }

    public static void ReplaceCloth(PlayerReplacer? model, int club, int home, int number, bool isGK)
    {
        if (model is null)
            return;
        Texture2D? kit;
        int color;
        if (isGK)
        {
            // Keepers wear one of the three middle referee kits; the first and last stay for referees.
            int i = ModelConfig.rnd.Next(1, 4);
            kit = LoadGKCothTexture(i);
            // Must use the same index as the kit: kits 1, 2 and 3 take number colours 1, 0 and 1.
            color = gkClothNums[i];
        }
        else
        {
            kit = LoadClothTexture(club, home);
            color = GetClothNumberColor(club, home);
        }
        model.ReplaceCloth(kit);
        ReplaceNumber(model, number, color);
        // Hides the parent node of both circles. SetCircle then picks blue for home 1 and red
        // otherwise, so the right one appears at a later DisplayCircle(true).
        model.DisplayCircle(false);
        model.SetCircle(home);
    }

    /// <summary>
    /// This and the two forwarders below ignore a null model, so a lookup result can be passed
    /// straight in.
    /// </summary>
    public static void SetHeight(PlayerReplacer? model, float height) => model?.SetHeight(height);

    public static void ResetBuff(PlayerReplacer? model) => model?.ResetBuff();

    public static void DisplaySign(PlayerReplacer? model, bool isSign) => model?.DisplaySign(isSign);
}
