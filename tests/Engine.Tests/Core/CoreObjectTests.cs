/*
 * Checks the life of objects and components: finding them by path, tag and type, waking,
 * destroying, cloning and layers. Tree builds a fixed four-level hierarchy for the lookup tests,
 * and Marker logs its lifecycle calls to the shared CallLog and carries the kinds of field that
 * cloning must handle. Tests often clear the log after setting up, so that it holds only the calls
 * caused by the step being checked. Queued destruction needs a host step to take effect, while
 * DestroyImmediate does not.
 */
using Engine.Hosting;

namespace Engine.Tests;

public sealed class CoreObjectTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    /// <summary>
    /// The log outlives a single test, so each one has to start with it empty.
    /// </summary>
    public CoreObjectTests() => CallLog.Clear();

    public void Dispose() => _host.Dispose();

    private sealed class Marker : Behaviour
    {
        public int Value;
        public GameObject? Target;
        public Marker? Peer;
        public List<GameObject> Items = new();
        /// <summary>
        /// Left out of cloning by its attribute: the copy keeps the default 0 although the original
        /// holds 5.
        /// </summary>
        [NotCloned] public int Runtime;

        /// <summary>
        /// Logs Value too, so the clone test can tell that fields were copied before Awake ran.
        /// </summary>
        protected internal override void Awake() => CallLog.Add($"Awake {Name} value={Value}");
        protected internal override void OnEnable() => CallLog.Add($"OnEnable {Name}");
        protected internal override void OnDisable() => CallLog.Add($"OnDisable {Name}");
        protected internal override void OnDestroy() => CallLog.Add($"OnDestroy {Name}");
    }

    /// <summary>
    /// Builds GameMain &gt; UIRoot &gt; CanvasRoot &gt; UIAttach, all active, and returns the root.
    /// </summary>
    private static GameObject Tree()
    {
        var main = new GameObject("GameMain");
        var ui = new GameObject("UIRoot");
        ui.Transform.SetParent(main.Transform);
        var canvas = new GameObject("CanvasRoot");
        canvas.Transform.SetParent(ui.Transform);
        new GameObject("UIAttach").Transform.SetParent(canvas.Transform);
        return main;
    }

    /// <summary>
    /// A path without a leading slash may start at any depth, but its parts must be direct parent
    /// and child. With UIRoot inactive, everything below it is hidden as well, while GameMain above
    /// is still found.
    /// </summary>
    [Theory]
    [InlineData("GameMain", true, "GameMain")]
    [InlineData("UIRoot/CanvasRoot", true, "CanvasRoot")]        // matched from the end
    [InlineData("GameMain/UIRoot/CanvasRoot/UIAttach", true, "UIAttach")]
    [InlineData("/GameMain/UIRoot", true, "UIRoot")]
    [InlineData("/UIRoot/CanvasRoot", true, null)]               // a leading slash wants a root
    [InlineData("UIRoot/UIAttach", true, null)]                  // not the direct parent
    [InlineData("UIRoot/CanvasRoot", false, null)]               // inactive objects are not found
    [InlineData("GameMain", false, "GameMain")]
    public void Global_find_matches_paths_from_the_end_among_active_objects(string path, bool uiActive, string? expected)
    {
        var main = Tree();
        main.Transform.Find("UIRoot")!.GameObject.SetActive(uiActive);
        Assert.Equal(expected, GameObject.Find(path)?.Name);
    }

    [Fact]
    public void Child_find_reaches_inactive_children_and_tag_find_only_active_objects()
    {
        var main = Tree();
        var ui = main.Transform.Find("UIRoot")!;
        ui.GameObject.SetActive(false);
        // Searching from a Transform ignores active state, unlike GameObject.Find.
        Assert.Equal("UIAttach", main.Transform.Find("UIRoot/CanvasRoot/UIAttach")?.Name);
        Assert.Null(main.Transform.Find("UIRoot/Missing"));

        ui.Find("CanvasRoot")!.GameObject.Tag = "Player";
        main.Tag = "Player";
        // CanvasRoot has the tag and is itself switched on, but its parent is inactive, so only
        // GameMain is returned.
        Assert.Equal([main], GameObject.FindGameObjectsWithTag("Player"));
        ui.GameObject.SetActive(true);
        Assert.Equal(2, GameObject.FindGameObjectsWithTag("Player").Length);
    }

    [Fact]
    public void Destroy_takes_effect_at_the_end_of_the_frame_and_the_object_reads_as_gone()
    {
        var main = Tree();
        var ui = main.Transform.Find("UIRoot")!.GameObject;
        var marker = ui.AddComponent<Marker>();
        CallLog.Clear();

        EngineObject.Destroy(ui);
        // Until the frame ends, a destroyed object is still alive and can still be found.
        Assert.True(EngineObject.IsAlive(ui));
        Assert.NotNull(GameObject.Find("UIRoot"));
        _host.Step();

        Assert.Equal(["OnDisable UIRoot", "OnDestroy UIRoot"], CallLog.Lines);
        Assert.False(EngineObject.IsAlive(ui));
        Assert.False(EngineObject.IsAlive(marker));
        // CanvasRoot was a child of the destroyed object and goes with it.
        Assert.Null(GameObject.Find("CanvasRoot"));
        // Asking a destroyed object for a component gives null and does not throw.
        Assert.Null(ui.GetComponent<Marker>());
        Assert.Equal(0, main.Transform.ChildCount);
    }

    [Fact]
    public void Delayed_destroy_waits_for_scaled_time_and_a_component_can_be_destroyed_alone()
    {
        var go = new GameObject("timed");
        var marker = go.AddComponent<Marker>();
        EngineObject.Destroy(go, 1f);
        // Nine frames make 0.9 s, short of the 1 s delay; two more make 1.1 s. This avoids testing
        // at exactly 1 s, where float rounding could decide the result.
        _host.StepFrames(9, 0.1f);
        Assert.True(EngineObject.IsAlive(go));
        _host.StepFrames(2, 0.1f);
        Assert.False(EngineObject.IsAlive(go));

        var other = new GameObject("other");
        var m2 = other.AddComponent<Marker>();
        EngineObject.DestroyImmediate(m2);
        EngineObject.DestroyImmediate(other.Transform); // refused: the transform goes with its object
        Assert.False(EngineObject.IsAlive(m2));
        Assert.True(EngineObject.IsAlive(other.Transform));
        Assert.Null(other.GetComponent<Marker>());
        // The marker was never destroyed by name; it went with its object.
        Assert.False(EngineObject.IsAlive(marker));
    }

    [Fact]
    public void Components_on_inactive_objects_wake_at_first_activation()
    {
        var parent = new GameObject("parent");
        parent.SetActive(false);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform);
        child.AddComponent<Marker>();
        // No Awake yet: the component was added under an inactive parent.
        Assert.Empty(CallLog.Lines);
        Assert.False(child.ActiveInHierarchy);
        // The child's own switch is on; only its parent keeps it inactive.
        Assert.True(child.ActiveSelf);

        parent.SetActive(true);
        parent.SetActive(false);
        Assert.Equal(["Awake child value=0", "OnEnable child", "OnDisable child"], CallLog.Lines);
    }

    [Fact]
    public void Clone_copies_fields_remaps_references_inside_the_tree_and_names_the_root()
    {
        var outside = new GameObject("outside");
        var root = new GameObject("Item");
        var child = new GameObject("Icon");
        child.Transform.SetParent(root.Transform);
        var childMarker = child.AddComponent<Marker>();
        var m = root.AddComponent<Marker>();
        m.Value = 7;
        m.Target = child;
        m.Peer = childMarker;
        m.Items.Add(child);
        // Lies outside the cloned tree, so the copy must go on pointing at this same object, while
        // references to the child are redirected to the cloned child.
        m.Items.Add(outside);
        m.Runtime = 5;
        CallLog.Clear();

        var clone = EngineObject.Instantiate(root);
        var cm = clone.GetComponent<Marker>()!;
        var cloneChild = clone.Transform.GetChild(0).GameObject;

        Assert.Equal("Item(Clone)", clone.Name);
        Assert.Equal("Icon", cloneChild.Name);
        Assert.Equal(7, cm.Value);
        Assert.Same(cloneChild, cm.Target);
        Assert.Same(cloneChild.GetComponent<Marker>(), cm.Peer);
        Assert.Equal([cloneChild, outside], cm.Items);
        // The clone needs its own list; a shared one would let changes to one object alter the
        // other.
        Assert.NotSame(m.Items, cm.Items);
        Assert.Equal(0, cm.Runtime);
        // The root wakes fully, Awake then OnEnable, before its child. The value 7 shows that
        // fields were set before Awake.
        Assert.Equal(["Awake Item(Clone) value=7", "OnEnable Item(Clone)", "Awake Icon value=0", "OnEnable Icon"], CallLog.Lines);

        // Cloning through a component copies its whole object and returns the matching component
        // on the copy, whose Name is the object's.
        var fromComponent = EngineObject.Instantiate(m);
        Assert.Equal("Item(Clone)", fromComponent.Name);
        Assert.NotSame(cm, fromComponent);
    }

    /// <summary>
    /// The original stands at x = 10 and the parent at x = 3. Keeping the world position leaves 10;
    /// keeping the local position gives 3 + 10 = 13.
    /// </summary>
    [Theory]
    [InlineData(true, 10f, 0f)]   // keeps the original's world position
    [InlineData(false, 13f, 0f)]  // keeps the original's local position under the new parent
    public void Clone_under_a_parent_keeps_world_or_local_placement(bool worldPositionStays, float expectedX, float expectedZ)
    {
        var original = new GameObject("original");
        original.Transform.Position = new Vector3(10f, 0f, 0f);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(3f, 0f, 0f);

        var clone = EngineObject.Instantiate(original, parent.Transform, worldPositionStays);

        Assert.Same(parent.Transform, clone.Transform.Parent);
        Assert.Equal(expectedX, clone.Transform.Position.x, 4);
        Assert.Equal(expectedZ, clone.Transform.Position.z, 4);
    }

    [Fact]
    public void Inactive_original_gives_a_sleeping_clone()
    {
        var original = new GameObject("sleeper");
        original.AddComponent<Marker>();
        original.SetActive(false);
        CallLog.Clear();
        var clone = EngineObject.Instantiate(original);
        Assert.False(clone.ActiveSelf);
        // Awake and OnEnable must not run for a clone that starts inactive.
        Assert.Empty(CallLog.Lines);
    }

    [Fact]
    public void Components_are_found_by_type_and_by_name_in_the_tree()
    {
        var main = Tree();
        var canvas = main.Transform.Find("UIRoot/CanvasRoot")!.GameObject;
        canvas.AddComponent<Marker>();
        // Registered before the lookups by name below, which use the string "Marker".
        ComponentTypes.Register<Marker>();

        Assert.NotNull(main.GetComponentInChildren<Marker>());
        Assert.NotNull(canvas.GetComponent("Marker"));
        // A base class name matches too: Marker derives from Behaviour.
        Assert.NotNull(canvas.GetComponent("Behaviour"));
        Assert.NotNull(canvas.GetComponentInParent<Transform>());
        Assert.Null(main.GetComponent("Missing"));

        canvas.SetActive(false);
        // Searches skip inactive objects unless includeInactive is passed.
        Assert.Null(main.GetComponentInChildren<Marker>());
        Assert.Null(EngineObject.FindObjectOfType<Marker>());
        Assert.Single(EngineObject.FindObjectsOfType<Marker>(includeInactive: true));
        Assert.NotNull(main.GetComponentInChildren<Marker>(includeInactive: true));

        var added = main.AddComponent("Marker");
        Assert.IsType<Marker>(added);
        // An unknown name gives null, not an exception.
        Assert.Null(main.AddComponent("NoSuchComponent"));
        // Counts only the marker just added to main; the one on CanvasRoot is not included.
        Assert.Single(main.GetComponents<Marker>());
    }

    [Fact]
    public void Layers_are_named_and_masked()
    {
        LayerMask.SetLayerName(8, "Faces");
        Assert.Equal(8, LayerMask.NameToLayer("Faces"));
        Assert.Equal("Faces", LayerMask.LayerToName(8));
        Assert.Equal(-1, LayerMask.NameToLayer("Nope"));
        // Layer 8 sets bit 8 and Default sets bit 0, giving 257. The unknown name adds no bit,
        // even though NameToLayer returns -1 for it.
        Assert.Equal((1 << 8) | 1, LayerMask.GetMask("Faces", "Default", "Nope"));
        // A layer is a bit position in a 32-bit mask, so 32 is one past the last bit, 31.
        Assert.Throws<ArgumentOutOfRangeException>(() => new GameObject("x").Layer = 32);
    }
}
