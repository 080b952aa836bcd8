/*
 * Builds a small set of assets into bundles for each test and checks that templates and scenes
 * read from them come out with the right fields, references and errors. The constructor registers
 * the probe component and builds the bundles, and most tests open them through Open, which
 * remembers each one so that Dispose can unload it. TeamProbe takes fields of many kinds and notes
 * in Awake whether some of them had arrived. Faults fall into two groups: unknown component and
 * field names fail when the template is loaded, while bad values and references fail when it is
 * instantiated.
 */
using Engine.Assets;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine.Tests;

public sealed class AssetsTemplateTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentFixture _f;
    private readonly List<AssetBundle> _open = [];

    public enum Side { Home, Away }

    public sealed class Kit
    {
        public Color Colour;
        public int Number;
    }

    /// <summary>
    /// JSON keys reach these fields with a lower-case first letter, so "count" sets Count. The
    /// private _hidden goes by its exact name and is marked with TemplateField.
    /// </summary>
    public sealed class TeamProbe : Behaviour
    {
        public int Count;
        public float Speed;
        public string? Title;
        public Color Tint;
        public Vector3 Offset;
        public Side Side;
        public Sprite? Icon;
        public GameObject? Target;
        public TeamProbe? Peer;
        public List<int> Numbers = [];
        public Transform[] Points = [];
        public Kit Kit = new();
        [TemplateField] private int _hidden = 0;
        public int Hidden => _hidden;
        public int Awakes;
        public bool FieldsSetBeforeAwake;

        protected internal override void Awake()
        {
            Awakes++;
            // Worked out inside Awake on purpose: a field assigned only after Awake would leave
            // this false, and it cannot turn true later.
            FieldsSetBeforeAwake = Target is not null && Peer is not null && Kit.Number == 10;
        }
    }

    /// <summary>
    /// A "ref" is a path from the object holding the component: "" is that object itself,
    /// "Bench/Keeper" goes down two levels, and "../.." climbs from Keeper to Team. Numbers,
    /// arrays, nested objects, an enum by name and a hex colour are all covered.
    /// </summary>
    private const string Team = """
        {
          "name": "Team",
          "components": [{ "type": "TeamProbe", "fields": {
            "count": 3, "speed": 1.5, "title": "首发", "tint": "#ff000080", "offset": [1, 2, 3], "side": "Away",
            "icon": { "asset": "ui/icons/ball.sprite" }, "target": { "ref": "Bench/Keeper" }, "peer": { "ref": "Bench/Keeper" },
            "numbers": [1, 2, 3], "points": [{ "ref": "" }, { "ref": "Bench" }],
            "kit": { "colour": [0, 0, 1, 1], "number": 10 }, "_hidden": 7 } }],
          "children": [
            { "name": "Bench", "tag": "Finish", "transform": { "position": [0, 1, 0], "scale": [2, 2, 2] },
              "children": [
                { "name": "Keeper", "active": false, "components": [{ "type": "TeamProbe", "fields": {
                  "target": { "ref": ".." }, "peer": { "ref": "../.." }, "kit": { "number": 10 } } }] }
              ] }
          ]
        }
        """;

    public AssetsTemplateTests()
    {
        ComponentTypes.Register<TeamProbe>();
        LoadRequests.Attach(_host.Runtime);
        // Paths are added in mixed case but read back in lower case, as in "prefabs/bad.prefab"
        // for Prefabs/Bad.prefab. The sheet defines the sprite "ball", which the template
        // addresses as ui/icons/ball.sprite. In the scene, Crowd refers to a child of another
        // root, so references there must reach across roots.
        _f = new ContentFixture()
            .Add("UI/Icons/icons.sheet", """{"seed":3,"cell":8,"columns":1,"sprites":[{"name":"ball","shape":"circle"}]}""")
            .Add("Prefabs/Team.prefab", Team)
            .Add("Scenes/Main.scene", """{"roots":[{"name":"Stadium","children":[{"name":"Pitch"}]},{"name":"Crowd","components":[{"type":"TeamProbe","fields":{"target":{"ref":"Stadium/Pitch"}}}]}]}""");
        _f.Build();
    }

    /// <summary>
    /// Bundles go first, while the host and the built files still exist. One test has already
    /// called Unload(false) on its icon bundle, so Unload has to accept a second call.
    /// </summary>
    public void Dispose()
    {
        foreach (AssetBundle b in _open)
            b.Unload(true);
        _host.Dispose();
        _f.Dispose();
    }

    private AssetBundle Open(string name)
    {
        AssetBundle b = AssetBundle.LoadFromFile(_f.Out(name));
        _open.Add(b);
        return b;
    }

    [Fact]
    public void Template_instantiates_with_every_field_set_before_the_creation_calls()
    {
        // The icon lives in a different bundle from the template, so both are opened. Keeping this
        // instance lets the test show that the template shares the sprite.
        Sprite ball = Open("ui/icons.bundle").LoadAsset<Sprite>("ball")!;
        ObjectTemplate template = Open("prefabs.bundle").LoadAsset<ObjectTemplate>("Team")!;

        GameObject team = template.Instantiate();
        var p = team.GetComponent<TeamProbe>()!;
        Transform bench = team.Transform.Find("Bench")!;
        GameObject keeper = bench.Find("Keeper")!.GameObject;
        var kp = keeper.GetComponent<TeamProbe>()!;

        Assert.Equal(("Team", 3, 1.5f, "首发", Side.Away, 7), (team.Name, p.Count, p.Speed, p.Title, p.Side, p.Hidden));
        // The last hex pair of #ff000080 is alpha: 0x80 is 128, giving 128/255.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), p.Tint);
        Assert.Equal(new Vector3(1, 2, 3), p.Offset);
        Assert.Same(ball, p.Icon);
        Assert.Same(keeper, p.Target);
        Assert.Same(kp, p.Peer);
        Assert.Equal([1, 2, 3], p.Numbers);
        Assert.Equal([team.Transform, bench], p.Points);
        Assert.Equal((new Color(0, 0, 1, 1), 10), (p.Kit.Colour, p.Kit.Number));
        Assert.Equal((new Vector3(0, 1, 0), new Vector3(2, 2, 2), "Finish"), (bench.LocalPosition, bench.LocalScale, bench.GameObject.Tag));
        Assert.True(p.FieldsSetBeforeAwake);
        Assert.Equal(1, p.Awakes);

        // The inactive child is wired but not woken; relative paths climb from the holder.
        Assert.False(keeper.ActiveSelf);
        // Keeper is inactive in the template, so Awake has not run, yet its references below are
        // already set.
        Assert.Equal(0, kp.Awakes);
        Assert.Same(bench.GameObject, kp.Target);
        Assert.Same(p, kp.Peer);

        GameObject second = template.Instantiate(team.Transform);
        Assert.NotSame(team, second);
        Assert.Same(team.Transform, second.Transform.Parent);
        // The second copy must point at its own Keeper. A reference still leading to the first
        // copy's Keeper would fail here.
        Assert.Same(second.Transform.Find("Bench/Keeper")!.GameObject, second.GetComponent<TeamProbe>()!.Target);
    }

    [Fact]
    public void Template_keeps_its_assets_after_its_bundles_close_without_unloading_assets()
    {
        AssetBundle icons = Open("ui/icons.bundle");
        ObjectTemplate template = Open("prefabs.bundle").LoadAsset<ObjectTemplate>("Team")!;
        // Closes the icon bundle before the first Instantiate, so the sprite can no longer come
        // from an open bundle and the loaded template must be what keeps it.
        icons.Unload(false);

        Sprite icon = template.Instantiate().GetComponent<TeamProbe>()!.Icon!;
        Assert.True(EngineObject.IsAlive(icon));
    }

    /// <summary>
    /// Each row pairs a template with fragments its error message must contain. Objects below the
    /// root are named by their path without the root, as in "A/B"; a fault on the root gives its
    /// own name, 'Bad'.
    /// </summary>
    public static TheoryData<string, string[]> BadTemplates => new()
    {
        { """{"name":"Bad","children":[{"name":"A","components":[{"type":"NoSuchThing"}]}]}""", ["A", "unknown component 'NoSuchThing'"] },
        { """{"name":"Bad","children":[{"name":"A","children":[{"name":"B","components":[{"type":"TeamProbe","fields":{"cuont":1}}]}]}]}""", ["A/B", "no field 'cuont'"] },
        { """{"name":"Bad","components":[{"type":"TeamProbe","fields":{"kit":{"numbr":1}}}]}""", ["'Bad'", "kit", "numbr"] },
        { """{"name":"Bad","transform":{"positon":[0,0,0]}}""", ["'Bad'", "positon"] },
    };

    [Theory]
    [MemberData(nameof(BadTemplates))]
    public void Unknown_components_and_fields_are_load_errors_naming_file_and_path(string json, string[] parts)
    {
        using ContentFixture f = new ContentFixture().Add("Prefabs/Bad.prefab", json);
        f.Build();
        AssetBundle b = AssetBundle.LoadFromFile(f.Out("prefabs.bundle"));
        // The finally block closes the bundle before the using declaration disposes the fixture at
        // the end of the method, even when an assertion fails.
        try
        {
            var e = Assert.Throws<AssetLoadException>(() => b.LoadAsset<ObjectTemplate>("Bad"));
            Assert.Contains("prefabs/bad.prefab", e.Message);
            foreach (string part in parts)
                Assert.Contains(part, e.Message);
            // A failed asset load must leave its bundle open and usable for other assets.
            Assert.True(b.IsOpen);
        }
        finally
        {
            b.Unload(true);
        }
    }

    /// <summary>
    /// Item numbers in messages count from zero, so "two" in [1,"two"] is item 1. The "peer" row
    /// does find Child, but fails because Child has no TeamProbe.
    /// </summary>
    [Theory]
    [InlineData("""{"count":1.5}""", "count")]
    [InlineData("""{"side":"Left"}""", "Left")]
    [InlineData("""{"target":{"ref":"Nowhere"}}""", "Nowhere")]
    [InlineData("""{"peer":{"ref":"Child"}}""", "no TeamProbe")]
    [InlineData("""{"icon":{"asset":"ui/icons/none.sprite"}}""", "ui/icons/none.sprite")]
    [InlineData("""{"numbers":[1,"two"]}""", "item 1")]
    public void Bad_values_fail_the_instantiation_and_leave_nothing_behind(string fields, string part)
    {
        // Parse takes the bytes directly, with no bundle, and accepts all of these rows; the error
        // comes only from Instantiate. With the $$ prefix, single braces are plain JSON and
        // {{fields}} is the inserted text.
        ObjectTemplate t = ObjectTemplate.Parse("prefabs/bad.prefab", System.Text.Encoding.UTF8.GetBytes(
            $$"""{"name":"Bad","components":[{"type":"TeamProbe","fields":{{fields}}}],"children":[{"name":"Child"}]}"""));

        var e = Assert.Throws<AssetLoadException>(() => t.Instantiate());
        Assert.Contains("prefabs/bad.prefab", e.Message);
        Assert.Contains(part, e.Message);
        // Destruction can wait until the end of a frame, so one step is run before checking that
        // no half-built "Bad" object remains.
        _host.Step();
        Assert.Null(GameObject.Find("Bad"));
    }

    [Fact]
    public void Scenes_load_by_name_from_open_scene_bundles_sync_and_async()
    {
        AssetBundle scenes = Open("scenes.bundle");
        Assert.True(scenes.IsStreamedSceneAssetBundle);
        Assert.Equal(["scenes/main.scene"], scenes.GetAllScenePaths());
        // Loading by scene name depends on this provider, so it is added before the first
        // LoadScene.
        SceneManager.AddContentProvider(new BundleSceneProvider());

        Scene main = SceneManager.LoadScene("Main");
        Assert.Equal(["Stadium", "Crowd"], main.GetRootGameObjects().Select(g => g.Name));
        Assert.Same(GameObject.Find("Stadium/Pitch"), GameObject.Find("Crowd")!.GetComponent<TeamProbe>()!.Target);

        // The lower-case name must find the same scene as "Main" did.
        SceneLoadRequest request = SceneManager.LoadSceneAsync("main");
        // The scene file is read on a worker thread: give it frames until it is in.
        for (int i = 0; i < 10_000 && !request.IsDone; i++)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(request.IsDone);
        Assert.Null(request.Error);
        Assert.Equal(2, request.Scene.RootCount);
    }
}
