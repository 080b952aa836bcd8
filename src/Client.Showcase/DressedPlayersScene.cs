using Engine;
using Engine.Assets;
using Vardek.Display;

namespace Client.Showcase;

/// <summary>
/// The 22 players of the sample match dressed as its scripts dress them: the same look ids, clubs,
/// roles, shirt numbers and names through <see cref="PlayerManager.ReplacePlayer"/> and
/// <see cref="PlayerManager.ReplaceOpponent"/>, with the looks, kits and bodies from the shipped
/// content. Two rows in front of the camera, some players turned so their shirt numbers show. For
/// looking at the looks and for screenshots; random picks are seeded, so runs look alike.
/// </summary>
public static class DressedPlayersScene
{
    public const int HomeClub = 1, AwayClub = 2, KeeperRole = 26;
    public static readonly int[] HomeLooks = [1001, 1002, 1003, 1004, 1005, 1006, 1007, 1008, 1009, 1010, 1011];
    public static readonly int[] AwayLooks = [1012, 1013, 1014, 1015, 1016, 1017, 1018, 1019, 1020, 1021, 1022];
    public static readonly int[] HomeNumbers = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11];
    public static readonly int[] AwayNumbers = [12, 3, 4, 5, 15, 6, 8, 17, 9, 10, 23];
    private static readonly string[] s_homeNames = ["Lin", "Zhao", "Wu", "Chen", "Sun", "Zhou", "He", "Ma", "Gao", "Li", "Wang"];
    private static readonly string[] s_awayNames = ["Ortiz", "Keller", "Bauer", "Novak", "Silva", "Moreau", "Rossi", "Quinn", "Okafor", "Dahl", "Varga"];

    /// <summary>Players of each row, from the left, that show their backs (and so their numbers).</summary>
    public static bool ShowsBack(bool home, int slot) => home ? slot >= 5 : slot < 5;

    public const float Spacing = 1.3f, AwayRowZ = 3f;

    /// <summary>Builds the stage and dresses the players; false (logged) when the player cannot be loaded.</summary>
    public static bool Build()
    {
        if (PlayerPoseScene.OpenPlayer("dressed players", out ObjectTemplate template) is not { } bundle)
            return false;
        UseShippedLooks();

        PlayerPoseScene.Stage(new Vector3(0f, 3.4f, -11f), new Vector3(0f, 1f, 1.5f), 40f);
        var manager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        for (int row = 0; row < 2; row++)
        {
            bool home = row == 0;
            for (int slot = 0; slot < PlayerManager.SideSize; slot++)
            {
                float x = (slot - 5) * Spacing + (home ? 0f : Spacing / 2f);
                var rotation = Quaternion.Euler(0f, ShowsBack(home, slot) ? 0f : 180f, 0f);
                GameObject player = PlayerPoseScene.Player(template, (home ? "home" : "away") + slot, new Vector3(x, 0f, home ? 0f : AwayRowZ), rotation, "Y01", 0f);
                (home ? manager.players : manager.opponents).Add(player.GetComponent<PlayerReplacer>());
            }
        }
        Dress(manager);
        bundle.Unload(false);
        return true;
    }

    /// <summary>
    /// Points the look assembly (looks, kits, bodies, shaders, overlays) and the look tables at the shipped
    /// bundles, for the scenes shown without the client's resource manager; random picks are seeded.
    /// </summary>
    public static void UseShippedLooks()
    {
        var assets = new ShippedLookAssets(Application.StreamingAssetsPath);
        PlayerCreator.Reset();
        PlayerCreator.Assets = assets;
        ModelConfig.Unload();
        ModelConfig.TextSource = assets.LoadText;
        ModelConfig.rnd = new Random(23);
    }

    /// <summary>Dresses the 22 players as the sample match's scripts do.</summary>
    public static void Dress(PlayerManager manager)
    {
        for (int slot = 0; slot < PlayerManager.SideSize; slot++)
        {
            int role = slot == 0 ? KeeperRole : 2;
            manager.ReplacePlayer(slot, HomeLooks[slot], role, HomeClub, HomeNumbers[slot], s_homeNames[slot]);
            manager.ReplaceOpponent(slot, AwayLooks[slot], role, AwayClub, AwayNumbers[slot], s_awayNames[slot]);
        }
    }

    /// <summary>
    /// The look assembly's assets straight from the shipped bundles, without the client's resource
    /// manager: a path's bundle is the path up to its last "/", opened with the bundles it depends on
    /// and kept open for the scene.
    /// </summary>
    internal sealed class ShippedLookAssets(string folder) : ILookAssets
    {
        private readonly Dictionary<string, AssetBundle?> _open = new(StringComparer.Ordinal);
        private AssetBundleManifest? _manifest;
        private bool _manifestRead;

        private AssetBundle? Bundle(string path)
        {
            int slash = path.LastIndexOf('/');
            return slash <= 0 ? null : Open(path[..slash].ToLowerInvariant() + AppConst.ABPostfix);
        }

        private AssetBundle? Open(string name)
        {
            if (_open.TryGetValue(name, out AssetBundle? known))
                return known;
            _open[name] = null;
            foreach (string dependency in Manifest()?.GetAllDependencies(name) ?? [])
                Open(dependency);
            string file = Path.Combine(folder, name);
            try
            {
                return _open[name] = File.Exists(file) ? AssetBundle.LoadFromFile(file) : null;
            }
            catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineConsole.LogError("The dressed players scene cannot open " + file + ": " + e.Message);
                return null;
            }
        }

        private AssetBundleManifest? Manifest()
        {
            if (_manifestRead)
                return _manifest;
            _manifestRead = true;
            string file = Path.Combine(folder, AssetBundleManifest.BundleFileName);
            if (!File.Exists(file))
                return null;
            AssetBundle bundle = AssetBundle.LoadFromFile(file);
            try
            {
                _manifest = bundle.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
            }
            finally
            {
                bundle.Unload(false);
            }
            return _manifest;
        }

        private T? Load<T>(string path) where T : EngineObject
        {
            try
            {
                return Bundle(path)?.LoadAsset<T>(path);
            }
            catch (AssetLoadException e)
            {
                EngineConsole.LogError("The dressed players scene cannot load " + path + ": " + e.Message);
                return null;
            }
        }

        public GameObject? Instantiate(string path) => Load<ObjectTemplate>(path)?.Instantiate();

        public Texture2D? LoadTexture(string path) => Load<Texture2D>(path);

        public string? LoadText(string path) => Load<TextAsset>(path)?.Text;

        public Shader? LoadShader(string path) => Load<Shader>(path);
    }
}
