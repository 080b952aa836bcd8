using Engine;
using Engine.Hosting;
using Engine.Tweening;
using Engine.UI;
using LuaBridge;

namespace Client.Tests.ui.service;

/// <summary>
/// A headless run (800 x 600, frames of 1/60 s on the injected clock) with an overlay canvas, an
/// event system and a Lua state bound as the client binds it; log lines are captured.
/// </summary>
public sealed class UiScriptFixture : IDisposable
{
    public readonly LogCapture Console = new();
    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new(800, 600);
    public readonly LuaState Lua = new();
    public readonly RectTransform Root;

    public UiScriptFixture()
    {
        Tweens.ResetDefaults();
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<GraphicRaycaster>();
        new GameObject("EventSystem").AddComponent<EventSystem>();
        Root = (RectTransform)canvas.Transform;
        LuaBinder.Bind(Lua);
        DelegateFactory.Register();
    }

    /// <summary>A UI object with a raycast-target image, placed by its lower-left corner, known to the script as <paramref name="name"/>.</summary>
    public GameObject Box(string name, float x = 0, float y = 0, float w = 100, float h = 50, RectTransform? parent = null)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent ?? Root, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = Vector2.zero;
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.GameObject.AddComponent<Image>();
        Lua.SetGlobal(name, rt.GameObject);
        return rt.GameObject;
    }

    public T Add<T>(GameObject go) where T : Component, new() => go.GetComponent<T>() ?? go.AddComponent<T>()!;

    public void Run(string chunk) => Lua.DoString(chunk);

    public object? Eval(string expression) => Lua.DoString("return " + expression)[0];

    /// <summary>The error text a chunk raises (fails when it raises none).</summary>
    public string Error(string chunk) => Assert.Throws<LuaScriptException>(() => Lua.DoString(chunk)).LuaMessage;

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepUntil(Func<bool> condition) => Assert.True(Host.StepUntil(condition, 2000), "condition not reached");

    public IEnumerable<string> Errors => Console.Lines.Where(l => l.Type == LogType.Error).Select(l => l.Text);

    public void Dispose()
    {
        Lua.Dispose();
        Host.Dispose();
        Tweens.ResetDefaults();
        Session.Dispose();
        Console.Dispose();
    }
}
