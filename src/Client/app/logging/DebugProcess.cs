using Engine;

/// <summary>Development trace lines: straight to the engine console's information stream.</summary>
public static class DebugProcess
{
    public static void addLog(string msg) => EngineConsole.Log(msg ?? "");
}
