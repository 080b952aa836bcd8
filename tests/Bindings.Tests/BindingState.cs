using LuaBridge;

namespace Bindings.Tests;

/// <summary>A Lua state set up as the client's start-up does it, plus the fixture types.</summary>
internal static class BindingState
{
    public static LuaState Create(Action<string>? listing = null)
    {
        var state = new LuaState();
        LuaBinder.Bind(state, listing);
        DelegateFactory.Register();
        state.BeginModule(null);
        BindingsFixtures_LoadProbeWrap.Register(state);
        BindingsFixtures_CallProbeWrap.Register(state);
        BindingsFixtures_WindowWrap.Register(state);
        BindingsFixtures_HandleProbeWrap.Register(state);
        BindingsFixtures_OrderedProbeWrap.Register(state);
        BindingsFixtures_DirectRecordWrap.Register(state);
        BindingsFixtures_DirectKindWrap.Register(state);
        BindingsFixtures_DirectProbeWrap.Register(state);
        state.EndModule();
        return state;
    }

    /// <summary>The error text a chunk raises (fails when it raises none).</summary>
    public static string Error(LuaState state, string chunk)
        => Assert.Throws<LuaScriptException>(() => state.DoString(chunk)).LuaMessage;

    public static object? Eval(LuaState state, string expression) => state.DoString("return " + expression)[0];
}
