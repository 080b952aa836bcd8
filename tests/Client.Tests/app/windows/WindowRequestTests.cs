using Engine;
using LuaBridge;
using Client.Tests.lua_host;

namespace Client.Tests.app.windows;

/// <summary>Counts "ResortUI" and, at each, the windows left under the main window layer.</summary>
internal sealed class ResortProbe : ICommand
{
    private readonly GameObject m_layer;
    public readonly List<int> ChildCounts = new();

    public ResortProbe(GameObject layer)
    {
        m_layer = layer;
        AppFacade.Instance.Controller.RegisterCommands(this, [NotiConst.RESORTING_UI]);
    }

    public void OnMessage(IMessage message) => ChildCounts.Add(m_layer.Transform.ChildCount);
}

/// <summary>
/// The window manager over a built template folder "Prefabs/UI/Win" (two templates) and the layer
/// objects of the first scene: the main and perspective window layers and the canvas root.
/// </summary>
internal sealed class WindowEnv : IDisposable
{
    public readonly LuaHostEnv Env;
    public readonly GameObject CanvasRoot, UIAttach, Perspective;
    public readonly AppView View;
    public readonly ResortProbe Resorts;

    public WindowEnv()
    {
        Env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Main"] = "function Main() end",
        }, files: new Dictionary<string, string>
        {
            ["Prefabs/UI/Win/ShopView.prefab"] = """{"name":"ShopView","children":[{"name":"Title"}]}""",
            ["Prefabs/UI/Win/TipPop.prefab"] = """{"name":"TipPop"}""",
        }, withLog: true);
        GameObject root = Env.Fx.Root;
        var uiRoot = Child(root, "UIRoot");
        CanvasRoot = Child(uiRoot, "CanvasRoot");
        UIAttach = Child(CanvasRoot, "UIAttach");
        Perspective = Child(Child(root, "UIRoot_Perspective"), "UIAttach");
        View = root.AddComponent<AppView>()!;
        Resorts = new ResortProbe(UIAttach);
        Env.Step(4); // the Lua host is up: script functions can be callbacks
    }

    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    public static CreateWndData Request(string? prefab, bool perspective = false, int copies = 1, object? lua = null) => new()
    {
        PrefabName = prefab,
        WndName = "wnd",
        CreateInPerspectiveRoot = perspective,
        MultiInstNum = copies,
        LuaCallback = lua,
    };

    public void Send(string name, object body) => AppFacade.Instance.SendCommand(name, body);

    /// <summary>A script function that keeps what it is given in the global "got".</summary>
    public LuaFunction Keeper()
    {
        Env.State.DoString("got = 'nothing'; function keep(x) got = x end");
        return Env.Lua.GetFunction("keep")!;
    }

    public int AsyncLoads => Env.Console.Lines.Count(l => l.Type == LogType.Error && l.Text == "LoadAllPrefabsAsync: Prefabs/UI/Win");

    public void Dispose()
    {
        Env.Dispose();
    }
}

[Collection(GlobalState.Name)]
public class WindowRequestTests
{
    [Theory]
    [InlineData(NotiConst.CREATE_WINDOW, false, "UIAttach", 1)]
    [InlineData(NotiConst.CREATE_WINDOW, true, "Perspective", 1)] // that layer is named "UIAttach" too
    [InlineData(NotiConst.CREATE_ROOT_WINDOW, false, "CanvasRoot", 0)]
    [InlineData(NotiConst.GET_WINDOW_PREFAB, false, "UIAttach", 1)]
    public void Windows_land_in_their_default_layer_and_only_the_main_layer_is_resorted(string message, bool perspective, string layer, int resorts)
    {
        using var w = new WindowEnv();
        CreateWndData data = WindowEnv.Request(message == NotiConst.GET_WINDOW_PREFAB ? "ShopView" : "Win/ShopView", perspective);
        if (message == NotiConst.GET_WINDOW_PREFAB)
        {
            w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win/TipPop")); // the folder is loaded and named
            w.Resorts.ChildCounts.Clear();
            data.Prefabs = "Prefabs/UI/Win";
        }
        GameObject? created = null;
        data.Callback = o => created = (GameObject)o;
        if (message == NotiConst.CREATE_ROOT_WINDOW)
            data.Parent = w.Perspective; // replaced: loading windows always go to the canvas root
        w.Send(message, data);

        GameObject expected = layer switch { "UIAttach" => w.UIAttach, "Perspective" => w.Perspective, _ => w.CanvasRoot };
        Assert.NotNull(created);
        Assert.Same(expected.Transform, created!.Transform.Parent);
        Assert.Equal("wnd", created.Name);
        Assert.Equal(resorts, w.Resorts.ChildCounts.Count);
    }

    [Fact]
    public void The_script_function_gets_the_object_or_a_list_of_the_object_and_its_copies()
    {
        using var w = new WindowEnv();
        LuaFunction keep = w.Keeper();

        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win/ShopView", lua: keep));
        Assert.IsType<GameObject>(w.Env.Global("got"));

        int hostCalls = 0;
        CreateWndData three = WindowEnv.Request("Win/ShopView", copies: 3, lua: keep);
        three.Callback = _ => hostCalls++;
        w.Send(NotiConst.CREATE_WINDOW, three);
        var list = Assert.IsType<List<GameObject>>(w.Env.Global("got"));
        Assert.Equal(3, list.Count);
        Assert.Equal(3, list.Distinct().Count());
        Assert.All(list, o => Assert.Same(w.UIAttach.Transform, o.Transform.Parent));
        Assert.All(list, o => Assert.Equal("wnd", o.Name));
        Assert.Equal(1, hostCalls);
        Assert.Equal(4, w.UIAttach.Transform.ChildCount);
    }

    [Fact]
    public void A_request_that_creates_nothing_reports_it_and_copies_nothing()
    {
        using var w = new WindowEnv();
        LuaFunction keep = w.Keeper();

        // no template path: nothing is loaded or created, no callback runs
        int hostCalls = 0;
        CreateWndData none = WindowEnv.Request(null, lua: keep);
        none.Callback = _ => hostCalls++;
        w.Send(NotiConst.CREATE_WINDOW, none);
        Assert.Contains((LogType.Error, "cannot create "), w.Env.Console.Lines);
        Assert.Equal(0, hostCalls);
        Assert.Equal("nothing", w.Env.Global("got"));
        Assert.Equal(0, CacheMgr<PrefabCache>.Instance.Count);

        // a loading window whose template is missing still runs the callbacks: with copies asked for, an empty list
        w.Send(NotiConst.CREATE_ROOT_WINDOW, WindowEnv.Request("Win/Missing", copies: 2, lua: keep));
        Assert.Empty(Assert.IsType<List<GameObject>>(w.Env.Global("got")));
        Assert.Equal(1, w.CanvasRoot.Transform.ChildCount); // the main layer only

        // a folder without a bundle
        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Nowhere/AView"));
        Assert.Contains((LogType.Error, "cannot create Nowhere/AView"), w.Env.Console.Lines);
        Assert.Empty(w.UIAttach.Transform.Children());
    }

    [Fact]
    public void The_synchronous_road_opens_the_folder_bundle_once_and_the_asynchronous_one_every_time()
    {
        using var w = new WindowEnv();
        var opened = new List<string>();
        CreateWndData.LoadFolder = path =>
        {
            opened.Add(path);
            return CreateWndData.DefaultLoadFolder(path);
        };
        // the folder's map serves the second request and the other template of the folder
        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win/ShopView"));
        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win/ShopView"));
        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win\\TipPop"));
        Assert.Equal(["Prefabs/UI/Win"], opened);
        Assert.Equal(3, w.UIAttach.Transform.ChildCount);

        // each asynchronous request loads the folder again and creates the window
        var results = new List<GameObject?>();
        for (int i = 0; i < 2; i++)
        {
            CreateWndData data = WindowEnv.Request("Win/ShopView");
            data.Async = true;
            data.Callback = o => results.Add(o as GameObject);
            w.Send(NotiConst.CREATE_WINDOW, data);
            // the bundle is read off the main thread: step until the request has answered
            for (int frame = 0; frame < 100_000 && results.Count == i; frame++)
            {
                w.Env.Step();
                if (frame % 100 == 99)
                    Thread.Sleep(1);
            }
        }
        Assert.Equal(2, w.AsyncLoads);
        Assert.Equal(2, results.Count(r => r is not null));

        // once the map is dropped the bundle is opened again
        CacheMgr<PrefabCache>.Instance.RemoveCache("Prefabs/UI/Win");
        w.Send(NotiConst.CREATE_WINDOW, WindowEnv.Request("Win/ShopView"));
        Assert.Equal(2, opened.Count);
    }

    [Fact]
    public void Destroying_resorts_without_the_destroyed_window_and_clearing_spares_the_perspective_layer()
    {
        using var w = new WindowEnv();
        var created = new List<GameObject>();
        foreach (bool perspective in new[] { false, false, true })
        {
            CreateWndData data = WindowEnv.Request("Win/ShopView", perspective);
            data.Callback = o => created.Add((GameObject)o);
            w.Send(NotiConst.CREATE_WINDOW, data);
        }
        w.Resorts.ChildCounts.Clear();

        var destroy = new DestroyWndData { Object = created[0] };
        w.Send(NotiConst.DESTROY_WINDOW, destroy);
        Assert.Equal([1], w.Resorts.ChildCounts);
        Assert.Null(destroy.Object);
        w.Send(NotiConst.DESTROY_WINDOW, new DestroyWndData()); // nothing to destroy: ignored
        w.Send(NotiConst.DESTROY_WINDOW, WindowEnv.Request("Win/ShopView")); // a body of the wrong kind: ignored
        Assert.Single(w.Resorts.ChildCounts);

        w.Send(NotiConst.REMOVE_UIATTACH, null!);
        w.Env.Step();
        Assert.Equal(0, w.UIAttach.Transform.ChildCount);
        Assert.False(EngineObject.IsAlive(created[1]));
        Assert.True(EngineObject.IsAlive(created[2]));
        Assert.Same(w.Perspective.Transform, created[2].Transform.Parent);
    }
}

internal static class TransformChildren
{
    public static IEnumerable<Transform> Children(this Transform t)
    {
        for (int i = 0; i < t.ChildCount; i++)
            yield return t.GetChild(i);
    }
}
