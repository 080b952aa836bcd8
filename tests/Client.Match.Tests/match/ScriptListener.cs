using LuaBridge;
using Vardek.Display;

namespace Client.Tests;

/// <summary>
/// The scripts' side of the match events: a Lua state with the client's bindings whose one listener,
/// registered through <c>MatchManager.RegisterEventListener</c>, writes every event as one line (the
/// name, then each argument: integers as written, other numbers to 4 digits, texts quoted, arrays as
/// their length in brackets). Each line also goes to the stand-in probe as "Listener.{name}", so it
/// falls into place among the recorded presentation calls.
/// </summary>
internal sealed class ScriptListener : IDisposable
{
    public readonly LuaState State = new();
    public readonly List<string> Events = [];
    private readonly LuaCFunction m_record;

    public ScriptListener(bool register = true)
    {
        LuaBinder.Bind(State);
        DelegateFactory.Register();
        m_record = Record;
        State.BeginModule(null);
        State.RegFunction("record_event", m_record);
        State.EndModule();
        State.DoString("""
            local function show(v)
              local t = type(v)
              if t == 'number' then
                if math.type(v) == 'integer' then return tostring(v) end
                return string.format('%.4g', v)
              end
              if t == 'string' then return '"' .. v .. '"' end
              if t == 'userdata' then
                local ok, n = pcall(function() return v.Length end)
                if ok and n then return '[' .. n .. ']' end
              end
              return tostring(v)
            end
            function match_listener(name, ...)
              local parts = { name }
              for i = 1, select('#', ...) do parts[#parts + 1] = show((select(i, ...))) end
              record_event(table.concat(parts, ' '))
            end
            """);
        if (register)
            State.DoString("MatchManager.RegisterEventListener(match_listener)");
    }

    /// <summary>The event lines without the clock ticks.</summary>
    public List<string> WithoutTimer() => Events.Where(e => !e.StartsWith("UpdateTimer", StringComparison.Ordinal)).ToList();

    private int Record(IntPtr L)
    {
        string line = LuaApi.CheckString(L, 1) ?? "";
        Events.Add(line);
        int blank = line.IndexOf(' ');
        RecordingDirector.Record("Listener." + (blank < 0 ? line : line[..blank]), line);
        return 0;
    }

    public void Dispose()
    {
        MatchManager.RemoveEventListener();
        State.Dispose();
        GC.KeepAlive(m_record);
    }
}
