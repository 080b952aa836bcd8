/*
 * Checks that log calls allocate nothing on the calling thread while no sink is attached. Each
 * case is a delegate that runs once to warm up, then a hundred times between two readings of the
 * allocation counter.
 */
namespace Engine.Tests;

public sealed class EngineLogTests
{
    /// <summary>
    /// Boxed once here. Passing the struct itself to an object parameter inside the delegate would
    /// box it on each call and spoil the count.
    /// </summary>
    private static readonly object s_vector = new Vector3(1f, 2f, 3f);
    private static readonly Exception s_exception = new InvalidOperationException("boom");
    private static readonly object?[] s_args = ["n", 1.25];

    public static TheoryData<string, Action> ConsoleCalls => new()
    {
        { "a value's text", () => EngineConsole.LogWarning(s_vector) },
        { "a formatted line", () => EngineConsole.LogFormat("{0} {1:F2}", s_args) },
        { "an exception", () => EngineConsole.LogException(s_exception) },
        { "a failed assertion", () => EngineConsole.Assert(false, s_vector) },
        { "the engine core's exception", () => EngineLog.Exception(s_exception) },
    };

    [Theory, MemberData(nameof(ConsoleCalls))]
    public void With_no_sink_a_line_builds_nothing(string what, Action log)
    {
        // A sink left by another test would make the lines really get built, so this fails first
        // and names the case.
        Assert.False(EngineLog.Enabled, "a sink was left attached: " + what);
        log();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) log();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
