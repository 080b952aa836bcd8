using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Engine;
using Engine.Hosting;
using Engine.UI;
using LuaBridge;

namespace Bench;

/// <summary>
/// Three UI service calls the scripts make most, each 1000 times: from Lua through the generated
/// binding, and the same host calls made directly, so the ratio is what the binding costs. The text
/// set is the same text every time (so the label does not rebuild), the width a read and the local
/// position a vector argument.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class UIHelperBindingBenchmarks
{
    private const int N = 1000;

    private HeadlessHost _host = null!;
    private LuaState _lua = null!;
    private LuaFunction _setLabel = null!, _getWidth = null!, _setPosition = null!;
    private GameObject _label = null!;
    private readonly Vector3 _position = new(10f, 20f, 0f);

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(1280, 720);
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();
        _label = GameObject.CreateWith<RectTransform>("Label");
        _label.Transform.SetParent(canvas.Transform, false);
        ((RectTransform)_label.Transform).SizeDelta = new Vector2(200f, 40f);
        _label.AddComponent<Text>();
        _lua = new LuaState();
        LuaBinder.Bind(_lua);
        DelegateFactory.Register();
        _lua.SetGlobal("label", _label);
        _lua.DoString("""
            function LoopLabel(n) for i = 1, n do UIHelper.SetLabelText(label, 'Squad') end end
            function LoopWidth(n) local w = 0 for i = 1, n do w = UIHelper.GetObjWidth(label) end return w end
            local p = {x = 10, y = 20, z = 0}
            function LoopPosition(n) for i = 1, n do UIHelper.SetLocalPosition(label, p) end end
            """);
        _setLabel = _lua.GetFunction("LoopLabel")!;
        _getWidth = _lua.GetFunction("LoopWidth")!;
        _setPosition = _lua.GetFunction("LoopPosition")!;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _lua.Dispose();
        _host.Dispose();
    }

    [Benchmark(Baseline = true), BenchmarkCategory("SetLabelText")]
    public void SetLabelText_host()
    {
        for (int i = 0; i < N; i++)
            UIHelper.SetLabelText(_label, "Squad");
    }

    [Benchmark, BenchmarkCategory("SetLabelText")]
    public void SetLabelText_lua() => _setLabel.Call(N, 0);

    [Benchmark(Baseline = true), BenchmarkCategory("GetObjWidth")]
    public float GetObjWidth_host()
    {
        float w = 0f;
        for (int i = 0; i < N; i++)
            w = UIHelper.GetObjWidth(_label);
        return w;
    }

    [Benchmark, BenchmarkCategory("GetObjWidth")]
    public void GetObjWidth_lua() => _getWidth.Call(N, 0);

    [Benchmark(Baseline = true), BenchmarkCategory("SetLocalPosition")]
    public void SetLocalPosition_host()
    {
        for (int i = 0; i < N; i++)
            UIHelper.SetLocalPosition(_label, _position);
    }

    [Benchmark, BenchmarkCategory("SetLocalPosition")]
    public void SetLocalPosition_lua() => _setPosition.Call(N, 0);
}
