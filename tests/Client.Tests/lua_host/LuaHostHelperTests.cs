/*
 * Checks the static LuaHelper operations offered to scripts by calling them straight from C#. The
 * placement, hierarchy, rectangle and raycast tests get by with a RootFixture, whose Host steps
 * frames and feeds input; the prefab and host service tests start a LuaHostEnv, because they need
 * bundles or a Lua state. Much of the checking is about missing objects: some operations ignore
 * null, some return null, zero or false, and others throw, and scripts depend on which does which.
 * Destroys and input take effect through a Step, so the order of steps and assertions matters.
 */
using Engine;
using Engine.UI;
using LuaBridge;
using Client.Tests.app.framework;

namespace Client.Tests.lua_host;

[Collection(GlobalState.Name)]
public class LuaHostHelperTests
{
    /// <summary>
    /// Compares to three decimals, since positions under a parent and Euler angles read back from a
    /// quaternion carry float rounding.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual)
    {
        Assert.Equal(expected.x, actual.x, 3);
        Assert.Equal(expected.y, actual.y, 3);
        Assert.Equal(expected.z, actual.z, 3);
    }

    /// <summary>
    /// Each row holds a name for the test output, the operation and the local position expected
    /// afterwards. The X, Y and Vector2 setters also reset z, so (1, 2, 3) with x set to 5 becomes
    /// (5, 2, 0). The SetPosition pair takes world values: x 11 under the parent at 10 gives local
    /// 1. SetLoaclScale is listed to show that it leaves the position alone; the scale itself is
    /// not checked.
    /// </summary>
    public static TheoryData<string, Action<GameObject?>, Vector3> Placements => new()
    {
        // the object sits at local (1, 2, 3) under a parent at world (10, 0, 0)
        { "SetLocalPositionX", o => LuaHelper.SetLocalPositionX(o, 5), new Vector3(5, 2, 0) },
        { "SetLocalPositionY", o => LuaHelper.SetLocalPositionY(o, 5), new Vector3(1, 5, 0) },
        { "SetLocalPositionVector2", o => LuaHelper.SetLocalPositionVector2(o, 4, 5), new Vector3(4, 5, 0) },
        { "SetLocalPositionVector3", o => LuaHelper.SetLocalPositionVector3(o, 4, 5, 6), new Vector3(4, 5, 6) },
        { "SetPosition", o => LuaHelper.SetPosition(o, new Vector3(11, 7, 8)), new Vector3(1, 7, 8) },
        { "SetPositionIgonreY", o => LuaHelper.SetPositionIgonreY(o, new Vector3(11, 7, 8)), new Vector3(1, 2, 8) },
        { "SetLoaclScale", o => LuaHelper.SetLoaclScale(o, 2, 3, 4), new Vector3(1, 2, 3) },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void Placement_sets_the_local_position_as_each_operation_says_and_ignores_a_missing_object(string _, Action<GameObject?> op,
        Vector3 local)
    {
        using var fx = new RootFixture();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        var o = new GameObject("o");
        o.Transform.SetParent(parent.Transform, false);
        o.Transform.LocalPosition = new Vector3(1, 2, 3);

        op(o);
        Near(local, o.Transform.LocalPosition);
        // The same operation on a missing object must return without throwing.
        op(null);
    }

    /// <summary>
    /// Unlike the setters in Placements, which ignore null, the getters and SetDefaultLocalPos
    /// throw an ArgumentException or a type derived from it. GetRotation returns Euler angles in
    /// degrees, not a quaternion.
    /// </summary>
    [Fact]
    public void Reading_placement_needs_the_object()
    {
        using var fx = new RootFixture();
        var o = new GameObject("o");
        o.Transform.Position = new Vector3(1, 2, 3);
        o.Transform.Rotation = Quaternion.Euler(0, 90, 0);
        o.Transform.LocalScale = new Vector3(2, 2, 2);
        Near(new Vector3(1, 2, 3), LuaHelper.GetPosition(o));
        Near(new Vector3(0, 90, 0), LuaHelper.GetRotation(o));
        LuaHelper.SetDefaultLocalPos(o);
        Near(Vector3.zero, o.Transform.LocalPosition);
        Assert.ThrowsAny<ArgumentException>(() => LuaHelper.GetPosition(null));
        Assert.ThrowsAny<ArgumentException>(() => LuaHelper.SetDefaultLocalPos(null));
    }

    [Fact]
    public void Children_by_index_and_name_and_parents_from_the_object_itself()
    {
        using var fx = new RootFixture();
        var root = new GameObject("Panel");
        var a = new GameObject("A");
        var b = new GameObject("B");
        var deep = new GameObject("Deep");
        a.Transform.SetParent(root.Transform, false);
        b.Transform.SetParent(root.Transform, false);
        deep.Transform.SetParent(b.Transform, false);
        // Panel now holds an active A and an inactive B, with Deep under B. Deep's own flag stays
        // true, which separates the checks on an object's own flag from those on the whole
        // hierarchy.
        b.SetActive(false);

        Assert.Equal(2, LuaHelper.GetChildCount(root));
        Assert.Equal(0, LuaHelper.GetChildCount(null));
        Assert.Same(a, LuaHelper.GetChild(root, 0));
        Assert.Same(b, LuaHelper.GetChild(root, 1));
        // With two children the valid indexes are 0 and 1; an index past either end gives null,
        // not an exception.
        Assert.Null(LuaHelper.GetChild(root, 2));
        Assert.Null(LuaHelper.GetChild(root, -1));
        Assert.Null(LuaHelper.GetChild(null, 0));
        Assert.Equal("B", LuaHelper.GetChildName(root, 1));
        Assert.Null(LuaHelper.GetChildName(root, 2));

        Assert.Equal(1, LuaHelper.GetActiveChildCount(root));
        Assert.Equal(1, LuaHelper.GetActiveChildCount(b));       // its own flag counts, not its inactive parent's
        // GetObjActive looks at the whole hierarchy: Deep is switched on itself but sits under the
        // inactive B, so the answer is false.
        Assert.False(LuaHelper.GetObjActive(deep));
        Assert.True(LuaHelper.GetObjActive(a));
        Assert.False(LuaHelper.GetObjActive(null));

        // FindChild takes a path relative to the object and does not search deeper levels by
        // itself, so "Deep" alone is not found under Panel although "B/Deep" is.
        Assert.Same(deep, LuaHelper.FindChild(root, "B/Deep"));
        Assert.Null(LuaHelper.FindChild(root, "Deep"));
        Assert.Null(LuaHelper.FindChild(null, "B"));
        // The climb starts at the object itself, so Deep is its own match, and the comparison is
        // case sensitive: "panel" does not match "Panel".
        Assert.Same(deep, LuaHelper.FindParent(deep, "Deep"));
        Assert.Same(root, LuaHelper.FindParent(deep, "Panel"));
        Assert.Null(LuaHelper.FindParent(deep, "panel"));
        Assert.Null(LuaHelper.FindParent(null, "Panel"));
        Assert.Same(a, LuaHelper.Find("Panel/A"));
        Assert.Null(LuaHelper.Find("Panel/B"));                  // inactive

        LuaHelper.DestroyAllChildren(root);
        Assert.Equal(2, LuaHelper.GetChildCount(root));          // destroys take effect at the end of the frame
        fx.Host.Step();
        Assert.Equal(0, LuaHelper.GetChildCount(root));
        LuaHelper.DestroyGameObject(root);
        LuaHelper.DestroyGameObject(null);
        fx.Host.Step();
        Assert.True(root.IsDestroyed);
    }

    /// <summary>
    /// The cast holds because CreateWith builds the object with a RectTransform as its transform; a
    /// plain GameObject would fail it.
    /// </summary>
    private static RectTransform Rect(string name) => (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;

    [Fact]
    public void Rect_operations_place_UI_rectangles_and_leave_other_objects_alone()
    {
        using var fx = new RootFixture();
        fx.Host.SetScreenSize(800, 600);
        var canvasObject = GameObject.CreateWith<RectTransform>("Canvas");
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        RectTransform panel = Rect("Panel");
        panel.SetParent(canvasObject.Transform, false);
        RectTransform item = Rect("Item");
        item.LocalPosition = new Vector3(7, 8, 9);
        item.LocalScale = new Vector3(2, 2, 2);
        // Gives the canvas a frame to take up the 800 by 600 screen before rectangles are placed
        // in it.
        fx.Host.Step();

        LuaHelper.SetParent(item.GameObject, panel.GameObject);
        Assert.Same(panel, item.Parent);
        Near(Vector3.zero, item.LocalPosition);
        Near(new Vector3(2, 2, 2), item.LocalScale);                  // local values kept
        var plain = new GameObject("plain");
        // The child must have a rectangle, otherwise SetParent throws. A null child or a null
        // parent is ignored, and the item stays under the panel, as the later root canvas lookup
        // relies on.
        Assert.Throws<InvalidOperationException>(() => LuaHelper.SetParent(plain, panel.GameObject));
        LuaHelper.SetParent(null, panel.GameObject);
        LuaHelper.SetParent(item.GameObject, null);

        LuaHelper.SetSizeDelta(item.GameObject, 30, 40);
        LuaHelper.SetAnchoredPosition(item.GameObject, 1, 2);
        // The single-axis setters keep the other axis: (1, 2) becomes (5, 2) here and then (5, 6).
        LuaHelper.SetAnchoredPositionX(item.GameObject, 5);
        Assert.Equal(new Vector2(30, 40), item.SizeDelta);
        Assert.Equal(new Vector2(5, 2), item.AnchoredPosition);
        LuaHelper.SetAnchoredPositionY(item.GameObject, 6);
        Assert.Equal(new Vector2(5, 6), item.AnchoredPosition);
        // The target comes first and the source second. A source without a rectangle throws,
        // whereas the plain setters below quietly do nothing for such an object.
        LuaHelper.CopyAnchoredPosition(panel.GameObject, item.GameObject);
        Assert.Equal(new Vector2(5, 6), panel.AnchoredPosition);
        Assert.Throws<InvalidOperationException>(() => LuaHelper.CopyAnchoredPosition(panel.GameObject, plain));
        LuaHelper.SetSizeDelta(plain, 1, 1);                            // no rectangle: nothing
        LuaHelper.SetAnchoredPosition(null, 1, 1);

        // Stretches the rectangle over its parent: anchors from (0, 0) to (1, 1) with zero
        // offsets, which wipes out the size and position set above.
        LuaHelper.InitailRectTrans(item.GameObject);
        Assert.Equal((Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero, Vector2.zero),
            (item.AnchorMin, item.AnchorMax, item.OffsetMin, item.OffsetMax, item.AnchoredPosition));

        // The search climbs from the object and includes it: Item reaches the canvas through
        // Panel, and the canvas object finds its own. No canvas on the way gives null, but a null
        // object throws.
        Assert.Same(canvas, LuaHelper.GetUIRootCanvas(item.GameObject));
        Assert.Same(canvas, LuaHelper.GetUIRootCanvas(canvasObject));
        Assert.Null(LuaHelper.GetUIRootCanvas(plain));
        Assert.ThrowsAny<ArgumentException>(() => LuaHelper.GetUIRootCanvas(null));

        // The centre of the 800 by 600 screen is (400, 300), so (410, 320) becomes (10, 20); the z
        // of 99 is dropped to 0.
        Vector3 local = LuaHelper.ScreenPointToLocalPos(canvas, new Vector3(410, 320, 99));
        Near(new Vector3(10, 20, 0), local);                              // the overlay canvas is centred on the screen
    }

    private static Dictionary<string, string> NoScripts => new() { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = "function Main() end" };

    [Fact]
    public void LoadPrefab_strips_Clone_while_CreatClone_keeps_it()
    {
        // The template is itself named "Badge(Clone)" and placed at (5, 5, 5), so the checks below
        // show that LoadPrefab strips the suffix and resets the local position.
        using var env = new LuaHostEnv(NoScripts, files: new Dictionary<string, string>
        {
            ["Prefabs/UI/Badge.prefab"] = """{"name":"Badge(Clone)","transform":{"position":[5,5,5]},"children":[{"name":"Face"}]}""",
        }, withLog: true);
        var parent = new GameObject("Parent");
        parent.Transform.Position = new Vector3(1, 1, 1);

        GameObject badge = LuaHelper.LoadPrefab("Prefabs/UI/Badge", parent)!;
        Assert.Equal("Badge", badge.Name);
        Assert.Same(parent.Transform, badge.Transform.Parent);
        Near(Vector3.zero, badge.Transform.LocalPosition);
        Assert.NotNull(LuaHelper.FindChild(badge, "Face"));
        // An empty path is answered with null, while a path with no template and a null parent
        // both throw.
        Assert.Null(LuaHelper.LoadPrefab("", parent));
        Assert.ThrowsAny<Exception>(() => LuaHelper.LoadPrefab("Prefabs/UI/None", parent));
        Assert.ThrowsAny<Exception>(() => LuaHelper.LoadPrefab("Prefabs/UI/Badge", null));

        var template = new GameObject("Card");
        template.Transform.Position = new Vector3(3, 4, 5);
        template.Transform.LocalScale = new Vector3(2, 3, 4);
        template.Transform.LocalRotation = Quaternion.Euler(0, 0, 30);
        GameObject clone = LuaHelper.CreatClone(template, parent)!;
        Assert.Equal("Card(Clone)", clone.Name);
        Assert.Same(parent.Transform, clone.Transform.Parent);
        Near(Vector3.zero, clone.Transform.LocalPosition);
        Near(Vector3.one, clone.Transform.LocalScale);
        // CreatClone resets the scale to one; this variant keeps x and y but sets z to 1, so (2,
        // 3, 4) becomes (2, 3, 1). The rotation of 30 degrees is kept.
        GameObject kept = LuaHelper.CreatCloneSaveScale(template, parent)!;
        Near(new Vector3(2, 3, 1), kept.Transform.LocalScale);
        Near(new Vector3(0, 0, 30), kept.Transform.LocalRotation.eulerAngles);

        // Drops earlier lines so that the next checks see just what these calls log. With both
        // arguments null only the object is reported, so the object is checked before the parent.
        env.Console.Clear();
        Assert.Null(LuaHelper.CreatClone(null, null));
        Assert.Contains(env.Console.Lines, l => l.Text.Contains("kObj is Null!"));
        Assert.DoesNotContain(env.Console.Lines, l => l.Text.Contains("Parent is Null!"));
        Assert.Null(LuaHelper.CreatCloneSaveScale(template, null));
        Assert.Contains(env.Console.Lines, l => l.Text.Contains("Parent is Null!"));
    }

    [Fact]
    public void Raycast_keeps_one_shared_result_hit_sets_it_miss_keeps_the_collider_and_no_input_leaves_it()
    {
        using var fx = new RootFixture();
        LayerMask.SetLayerName(8, "Pick");
        // Treats screen coordinates as world x and y and shoots along z from -10, so a click at
        // (100, 100) meets the box centred there. Its front face lies at z -5, 5 units away, which
        // is why a distance of 1 below shows that the limit is ignored.
        LuaHelper.ScreenPointToRay = p => new Ray(new Vector3(p.x, p.y, -10), Vector3.forward);
        try
        {
            var box = new GameObject("Box") { Layer = 8 };
            box.Transform.Position = new Vector3(100, 100, 0);
            box.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
            // In C# a shift by -1 wraps to a shift by 31, so a mask made from a "not found" index
            // of -1 would select layer 31. This box would catch that.
            var other = new GameObject("Layer31") { Layer = 31 };
            other.Transform.Position = new Vector3(300, 300, 0);
            other.AddComponent<BoxCollider>().Size = new Vector3(10, 10, 10);
            BoxCollider hitBox = box.GetComponent<BoxCollider>()!;

            // Press and release each get a frame of their own. On return the release frame is
            // still the current one, so a Raycast made before the next Step sees the finished
            // click.
            void Click(float x, float y)
            {
                fx.Host.Input.SetMousePosition(new Vector2(x, y));
                fx.Host.Input.SetMouseButton(0, true);
                fx.Host.Step();
                fx.Host.Input.SetMouseButton(0, false);
                fx.Host.Step();
            }

            fx.Host.Step();
            ColliderData result = LuaHelper.Raycast("Pick", 100);

            Click(100, 100);
            Assert.Same(result, LuaHelper.Raycast("Pick", 1));      // the distance is not used
            Assert.Same(hitBox, result.Collider);
            Assert.True(result.Clicked);

            fx.Host.Step();                                          // no input: left alone
            Assert.Same(result, LuaHelper.Raycast("Pick", 100));
            Assert.Same(hitBox, result.Collider);
            Assert.True(result.Clicked);

            Click(200, 200);                                         // miss: the collider stays
            LuaHelper.Raycast("Pick", 100);
            Assert.Same(hitBox, result.Collider);
            Assert.False(result.Clicked);

            Click(300, 300);                                         // an unknown layer is a miss, not layer 31
            LuaHelper.Raycast("NoSuchLayer", 100);
            Assert.Same(hitBox, result.Collider);
            Assert.False(result.Clicked);
            LuaHelper.Raycast("Pick", 100);
            Assert.Same(hitBox, result.Collider);

            // Switches input reading to touches. The frame still holds the mouse release from the
            // last Click, yet IsClicked is false, so the mouse does not count on this platform.
            Application.SetPlatform(RuntimePlatform.Android);
            try
            {
                Assert.False(LuaHelper.IsClicked());
                fx.Host.Input.BeginTouch(0, new Vector2(100, 100));
                fx.Host.Step();
                // Cleared so that finding the box again proves a new hit; a miss would have kept
                // the old collider.
                result.Collider = null;
                LuaHelper.Raycast("Pick", 100);
                Assert.Same(hitBox, result.Collider);
                Assert.False(result.Clicked);                        // the touch has only begun
                Assert.False(LuaHelper.IsClicked());
                fx.Host.Input.EndTouch(0);
                fx.Host.Step();
                LuaHelper.Raycast("Pick", 100);
                Assert.True(result.Clicked);
                Assert.True(LuaHelper.IsClicked());
            }
            finally
            {
                // Lifts the platform override before the camera check, which clicks with the mouse
                // again.
                Application.SetPlatform(null);
            }

            // the default ray comes from the main camera through the point
            LuaHelper.ScreenPointToRay = LuaHelper.MainCameraRay;
            var eye = new GameObject("Eye") { Tag = "MainCamera" };
            eye.AddComponent<Camera>();
            // The unrotated camera looks along z at the box from 50 units in front, so a ray
            // through the middle of the screen hits it.
            eye.Transform.Position = new Vector3(100, 100, -50);
            Click(fx.Host.ScreenWidth / 2f, fx.Host.ScreenHeight / 2f);
            result.Collider = null;
            LuaHelper.Raycast("Pick", 100);
            Assert.Same(hitBox, result.Collider);
            Assert.True(result.Clicked);
        }
        finally
        {
            // Layer names are global state, so the name is taken off layer 8 even when an
            // assertion fails.
            LayerMask.SetLayerName(8, "");
        }
    }

    /// <summary>
    /// Keeps name and body of the messages in arrival order, so one comparison covers what was sent
    /// and what was not.
    /// </summary>
    private sealed class Recorder : ICommand
    {
        public readonly List<(string, object?)> Messages = new();
        public void OnMessage(IMessage message) => Messages.Add((message.Name, message.Body));
    }

    [Fact]
    public void Host_services_messages_chunks_texts_and_language_defaults()
    {
        // Scripts go straight to the chunk loader here, so no bundle or resource manager is
        // registered; the LoadText check further down depends on that.
        using var env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Main"] = "function Main() end",
            ["Data/Value"] = "return 42, 'second'",
            ["Data/Nothing"] = "local x = 1",
            ["Data/Nil"] = "return nil",
        }, viaBundle: false);
        env.Step();
        var recorder = new Recorder();
        env.Fx.Facade.Controller.RegisterCommands(recorder, ["5", "Open"]);

        // A numeric Name is turned into text, so 5 reaches the command registered as "5". A
        // missing Body arrives as null, while a table without a Name, or no table, sends nothing.
        var msg = (LuaTable)env.State.DoString("return { Name = 5, Body = 'b' }")[0]!;
        LuaHelper.SendMessageCommand(msg);
        LuaHelper.SendMessageCommand((LuaTable)env.State.DoString("return { Name = 'Open' }")[0]!);
        LuaHelper.SendMessageCommand((LuaTable)env.State.DoString("return { Body = 1 }")[0]!);
        LuaHelper.SendMessageCommand(null!);
        Assert.Equal([("5", (object?)"b"), ("Open", null)], recorder.Messages);

        // The first returned value is handed back, as a double, and 'second' is dropped. A chunk
        // that returns nil gives null, but one that returns nothing throws.
        Assert.Equal(42.0, LuaHelper.DoFile("Data/Value"));
        Assert.Null(LuaHelper.DoFile("Data/Nil"));
        Assert.ThrowsAny<Exception>(() => LuaHelper.DoFile("Data/Nothing"));
        Assert.Throws<LuaScriptException>(() => LuaHelper.DoFile("Data/Missing"));

        string folder = env.Fx.Persistent.P("scripts");
        env.Fx.Persistent.File("scripts/Logic/Text.lua", "-- text");
        // The name replaces the "?" in the pattern. "Logic/Text.lua" is still found, so a name may
        // already carry the extension that the pattern adds.
        env.State.AddSearchPath(PathUtils.ToSlash(folder) + "/?.lua");
        Assert.Equal("-- text", LuaHelper.LoadAsString("Logic/Text.lua"));
        Assert.Null(LuaHelper.LoadAsString("Logic/None"));
        // a name that climbs out of the search folder reads nothing beside it
        env.Fx.Persistent.File("beside.lua", "-- beside");
        Assert.Null(LuaHelper.LoadAsString("../beside.lua"));
        // From scripts/Logic two steps up lead to the folder that holds beside.lua, so a plain
        // path join would have found the file.
        Assert.Null(LuaHelper.LoadAsString("Logic/../../beside"));

        Assert.Equal("", LuaHelper.LoadText("Tables/None"));             // no resource manager
        Assert.Equal("zh_cn", LuaHelper.GetCurrentLanguage());
        // With no language texts loaded, both lookups fall back to the key they were given.
        Assert.Equal("key_1", LuaHelper.GetLanguageString("key_1"));
        Assert.Equal("key_2", LuaHelper.GetMatchLanguageString("key_2"));
        LuaHelper.SetLanguage("en");

        // LuaHelper is known by its short name and an engine type by its full name; a type from
        // the system library gives null.
        Assert.Same(typeof(LuaHelper), LuaHelper.GetType("LuaHelper"));
        Assert.Same(typeof(GameObject), LuaHelper.GetType("Engine.GameObject"));
        Assert.Null(LuaHelper.GetType("System.IO.File"));
        // The round trip holds only if both directions use the same encoding and it can carry
        // characters beyond ASCII.
        Assert.Equal("比赛", LuaHelper.ConvertBytesToString(LuaHelper.ConvertStringToBytes("比赛")));
        Assert.Null(LuaHelper.GetWebSocketManager());
        LuaHelper.SimpleLog("nothing");
    }
}
