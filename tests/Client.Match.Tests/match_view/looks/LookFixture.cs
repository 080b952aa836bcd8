/*
 * Gives the look tests a match without real content or a window. RecordingLookAssets answers asset
 * requests with tiny objects named by their path, and LookFixture installs it in the static hooks
 * of ModelConfig and PlayerCreator before it builds the hub, camera, player manager and 22 models.
 * The constructor ends with one host frame, so tests start from a scene that has already run.
 * Because so much of this is static state, every fixture has to be disposed, and two must not be
 * alive at once.
 */
using Vardek.Game;
using Engine;
using Engine.Assets;
using Engine.Hosting;
using Engine.UI;
using Vardek.Display;

namespace Client.Tests;

/// <summary>Records the asset paths the look assembly asks for and answers each with a small texture or object named by its path.</summary>
internal sealed class RecordingLookAssets : ILookAssets
{
    /// <summary>
    /// Keeps request order and repeats, and includes requests answered with null. LoadText adds
    /// nothing to it.
    /// </summary>
    public readonly List<string> Asked = [];
    public readonly Dictionary<string, string> Texts = [];
    /// <summary>
    /// Paths in this set get null from Instantiate, LoadTexture and LoadShader, which lets a test
    /// play through absent content.
    /// </summary>
    public readonly HashSet<string> Missing = [];

    /// <summary>Objects made for a path instead of the plain stand-in.</summary>
    public readonly Dictionary<string, Func<GameObject>> Makers = [];

    /// <summary>
    /// The request is recorded first, then Missing wins over Makers, and only a path in neither
    /// gets the default object.
    /// </summary>
    public GameObject? Instantiate(string path)
    {
        Asked.Add(path);
        if (Missing.Contains(path))
            return null;
        if (Makers.TryGetValue(path, out Func<GameObject>? make))
            return make();
        var obj = new GameObject(path);
        // A body path yields a skinned renderer on a child named "body"; any other path yields a
        // plain mesh on the root itself. The mesh carries the path as its name, so a test can tell
        // which asset ended up on a player.
        if (path.Contains("/body/"))
        {
            var body = new GameObject("body");
            body.Transform.SetParent(obj.Transform, false);
            body.AddComponent<SkinnedMeshRenderer>().SharedMesh = LookFixture.Triangle(path);
        }
        else
        {
            obj.AddComponent<MeshFilter>().SharedMesh = LookFixture.Triangle(path);
            obj.AddComponent<MeshRenderer>().SharedMaterial = new Material(path, LookFixture.Plain);
        }
        return obj;
    }

    public Texture2D? LoadTexture(string path)
    {
        Asked.Add(path);
        return Missing.Contains(path) ? null : new Texture2D(path, 1, 1);
    }

    public string? LoadText(string path) => Texts.TryGetValue(path, out string? t) ? t : null;

    public Shader? LoadShader(string path)
    {
        Asked.Add(path);
        return Missing.Contains(path) ? null : new Shader(path, new Dictionary<string, MaterialValue>());
    }
}

/// <summary>
/// A headless host with the match hub, a player manager holding 11 + 11 dressed-up player models
/// (the template's named nodes, a body with kit and skin materials, an overlay each) and two
/// effect templates, "BuffStart" and "BuffOn". Frames are 0.1 s of game time.
/// </summary>
internal sealed class LookFixture : IDisposable
{
    public const float Frame = 0.1f;

    public static readonly Shader Plain = new("plain", new Dictionary<string, MaterialValue>());

    /// <summary>
    /// A field initializer runs before the constructor body, so the host exists by the time the
    /// first GameObject is made.
    /// </summary>
    public readonly HeadlessHost Host = new() { FrameTime = Frame };
    public readonly MatchHub Hub;
    public readonly PlayerManager Manager;
    public readonly RecordingLookAssets Assets = new();
    public readonly Camera Camera;
    public readonly GameObject OverlayRoot;
    private readonly LogCapture _log;

    public List<string> Errors => _log.Errors;

    public LookFixture()
    {
        MatchTestState.Reset(Frame);
        _log = new LogCapture();
        // Both hooks are static and are redirected before any player exists, so look requests made
        // through them reach Assets.
        ModelConfig.TextSource = Assets.LoadText;
        PlayerCreator.Assets = Assets;
        Hub = new GameObject("MatchHub").AddComponent<MatchHub>();
        MatchSession.Current.Hub = Hub;
        Camera = new GameObject("LookCamera").AddComponent<Camera>();
        Hub.lockAtCamera = Camera;
        OverlayRoot = new GameObject("PlayerRoot");
        Manager = new GameObject("PlayerManager").AddComponent<PlayerManager>();
        Hub.playerManager = Manager;
        Manager.uiPlayerRoot = OverlayRoot;
        Manager.effectTemples = [Template("BuffStart"), Template("BuffOn")];
        // Player0 to Player10 go to the own side and Player11 to Player21 to the opponents.
        for (int i = 0; i < 22; i++)
            (i < 11 ? Manager.players : Manager.opponents).Add(Model("Player" + i));
        Host.Step();
    }

    private static GameObject Template(string name)
    {
        var t = new GameObject(name);
        t.AddComponent<ParticleSystem>();
        // Switched off like the shipped templates, so that a template does not play by itself.
        t.SetActive(false);
        return t;
    }

    public static Mesh Triangle(string name) => new(name)
    {
        Vertices = [Vector3.zero, Vector3.up, Vector3.right],
        Triangles = [0, 1, 2],
    };

    /// <summary>
    /// Passing false to SetParent keeps the local pose, so a new child sits exactly on its parent.
    /// </summary>
    private static Transform Child(Transform parent, string name, bool active = true)
    {
        var g = new GameObject(name);
        g.Transform.SetParent(parent, false);
        g.SetActive(active);
        return g.Transform;
    }

    /// <summary>
    /// Node names and nesting are a contract: effects and markers are found by paths such as
    /// "FX/Sp_node", so renaming a node here breaks the lookup. The "old" names on face and body
    /// let a test see whether they were replaced.
    /// </summary>
    private PlayerReplacer Model(string name)
    {
        var root = new GameObject(name);
        Transform head = Child(Child(root.Transform, "Bip001"), "Bip001 Head");
        Child(head, "face").GameObject.AddComponent<MeshRenderer>().SharedMaterial = new Material("old face", Plain);
        var body = Child(root.Transform, "body").GameObject.AddComponent<SkinnedMeshRenderer>();
        body.SharedMesh = Triangle("old body");
        // Order matters, as materials are addressed by index: the kit is 0 and the skin is 1.
        body.SharedMaterials = [new Material("kit", Plain), new Material("skin", Plain)];
        Transform fx = Child(root.Transform, "FX");
        Child(fx, "Sp_node");
        Child(fx, "Choose", false);
        Child(fx, "Start", false).GameObject.AddComponent<ParticleSystem>();
        Child(fx, "Mine", false);
        Transform position = Child(fx, "position", false);
        Child(position, "position_blue");
        Child(position, "position_red");
        foreach (string marker in new[] { "Bus_lighting", "Point_1", "Point_2" })
            Child(fx, marker, false);
        root.AddComponent<GhostShadow>();
        PlayerReplacer model = root.AddComponent<PlayerReplacer>();
        // The overlay hangs under OverlayRoot, not under the player, and is tied to the player
        // only through target.
        model.uiPlayerDisplay = Overlay(name + " overlay");
        model.uiPlayerDisplay.target = root.Transform;
        return model;
    }

    public UIPlayerDisplay Overlay(string name)
    {
        var root = new GameObject(name);
        root.Transform.SetParent(OverlayRoot.Transform, false);
        var overlay = root.AddComponent<UIPlayerDisplay>();
        overlay.txtName = Child(root.Transform, "Name", false).GameObject.AddComponent<Text>();
        overlay.rateTransform = Child(root.Transform, "Rate", false);
        overlay.txtRateName = Child(overlay.rateTransform, "RateName").GameObject.AddComponent<Text>();
        overlay.txtRate = Child(overlay.rateTransform, "RateValue").GameObject.AddComponent<Text>();
        overlay.nameTransform = Child(root.Transform, "NamePanel", false);
        overlay.txtName2 = Child(overlay.nameTransform, "Name2").GameObject.AddComponent<Text>();
        // Only the slot itself starts inactive; its children are active, so switching on the slot
        // shows the whole skill entry. List position equals slot number.
        for (int i = 0; i < 3; i++)
        {
            Transform slot = Child(root.Transform, "Slot" + i, false);
            Transform skill = Child(slot, "PlayerSkill");
            Child(skill, "Name").GameObject.AddComponent<Text>();
            Child(skill, "Tips").GameObject.AddComponent<Text>();
            overlay.transFormList.Add(slot);
        }
        Transform sp = Child(root.Transform, "Sp", false);
        Transform spSkill = Child(sp, "PlayerSpSkill");
        Child(spSkill, "floor_my", false);
        Child(spSkill, "floor_enemy", false);
        overlay.spTransform = sp;
        return overlay;
    }

    public PlayerReplacer Player(int id) => Manager.GetPlayer(id)!;

    /// <summary>Steps frames until <paramref name="seconds"/> of game time have passed.</summary>
    public void Advance(float seconds)
    {
        // Rounds to whole frames, so 1.2 s is 12 steps and anything under half a frame is none.
        int frames = (int)MathF.Round(seconds / Frame);
        for (int i = 0; i < frames; i++)
            Host.Step();
    }

    /// <summary>
    /// Reads the node's own flag, so a node under a hidden parent can still count as active. A path
    /// that does not exist throws.
    /// </summary>
    public static bool Active(PlayerReplacer model, string path) => model.Node(path)!.GameObject.ActiveSelf;

    public void Dispose()
    {
        ModelConfig.Unload();
        // The resource manager is looked up at each call, not captured now, and text is null while
        // there is none.
        ModelConfig.TextSource = name => AppFacade.Instance.ResMgr?.LoadText(name);
        // A fresh generator keeps one that a test may have put in place from reaching the next
        // test.
        ModelConfig.rnd = new Random();
        PlayerCreator.Reset();
        PlayerManager.effectDataMap = [];
        MatchSession.Current.Hub = null;
        _log.Dispose();
        Host.Dispose();
    }
}
