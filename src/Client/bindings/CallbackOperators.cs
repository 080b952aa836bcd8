/*
 * Scripts combine and remove callbacks through two native entry points that Register places in the
 * metatable of MulticastDelegate. Each takes the callback from stack slot 1 and a script function
 * or second callback from slot 2, then pushes the resulting delegate. Delegates are immutable, so
 * a script must store the result. DelegateFactory keeps the binding counts that decide when a
 * script function is released.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using LuaBridge;

/// <summary>The callbacks' metatable: "cb + f", "cb + cb2", "cb - f" and "cb - cb2".</summary>
internal static unsafe class CallbackOperators
{
    private const int LuaTFunction = 6;

    /// <summary>Declares the callbacks' class (every callback type derives from it) with the two operators.</summary>
    public static void Register(LuaState state)
    {
        state.BeginModule(null);
        state.BeginModule("System");
        state.BeginClass(typeof(MulticastDelegate), typeof(Delegate), "MulticastDelegate");
        state.RegFunction("__add", &Add);
        state.RegFunction("__sub", &Subtract);
        state.RegFunction("__tostring", LuaApi.ToStringFunction);
        state.EndClass();
        state.EndModule();
        state.EndModule();
    }

    private static Delegate Left(IntPtr L) => LuaApi.ToObject(L, 1) as Delegate ?? throw LuaApi.TypeError(L, 1, "System.Delegate");

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Add(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            var left = Left(L);
            Delegate right;
            // CreateDelegate already counts the new binding: if f is bound once, cb + f makes it
            // 2, and one later removal leaves f alive.
            if (LuaApi.LuaType(L, 2) == LuaTFunction) right = DelegateFactory.CreateDelegate(left.GetType(), LuaApi.CheckLuaFunction(L, 2));
            else
            {
                right = LuaApi.ToObject(L, 2) as Delegate ?? throw LuaApi.TypeError(L, 2, "function");
                // The entries now belong to two delegates; uncounted, removal from one could
                // release functions the other still calls.
                DelegateFactory.AddBindings(right);
            }
            LuaApi.PushDelegate(L, Delegate.Combine(left, right));
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Subtract(IntPtr L)
    {
        try
        {
            LuaApi.CheckArgsCount(L, 2);
            var left = Left(L);
            // Null once the only entry is removed; left itself when nothing matches.
            Delegate? result;
            if (LuaApi.LuaType(L, 2) == LuaTFunction)
            {
                var func = LuaApi.CheckLuaFunction(L, 2)!;
                result = DelegateFactory.RemoveFunction(left, func);
                // Disposed only after the comparison, which needs the live reference.
                func.Dispose();
            }
            else
            {
                var right = LuaApi.ToObject(L, 2) as Delegate ?? throw LuaApi.TypeError(L, 2, "function");
                result = DelegateFactory.RemoveDelegate(left, right);
            }
            LuaApi.PushDelegate(L, result);
            return 1;
        }
        catch (Exception e) { return LuaApi.Raise(L, e); }
    }
}
