using System.Globalization;
using System.Runtime.CompilerServices;
using Engine;
using LuaBridge;

/// <summary>Lays out the scripting interface: the module tree with every bound type and the delegate constructors.</summary>
public static partial class LuaBinder
{
    private static readonly ConditionalWeakTable<LuaState, object> s_bound = new();

    /// <summary>Builds the whole tree once per state. A failure is not caught: it reaches the caller with its stack.</summary>
    public static void Bind(LuaState state) => Bind(state, null);

    /// <summary>Same, reporting every module, type (with its entries) and constructor to <paramref name="listing"/>.</summary>
    public static void Bind(LuaState state, Action<string>? listing)
    {
        float start = Time.RealtimeSinceStartup;
        if (!s_bound.TryAdd(state, s_bound)) throw new InvalidOperationException("The module tree is already bound to this Lua state.");
        var builder = new ModuleTreeBuilder(state, listing);
        try
        {
            CallbackOperators.Register(state);
            BindTree(builder);
        }
        catch
        {
            builder.Unwind();
            throw;
        }
        float elapsed = Time.RealtimeSinceStartup - start;
        state.Log?.Invoke(string.Format(CultureInfo.InvariantCulture, "Register lua type cost time: {0}", elapsed));
    }
}
