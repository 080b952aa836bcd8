using Engine;

/// <summary>
/// The console the framework writes to directly (file utilities, the console log sink, start-up notes):
/// an info, a warning and an error stream.
/// </summary>
public interface IConsoleWriter
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);
}

/// <summary>Where the framework's direct console messages go: the engine console unless replaced.</summary>
public static class AppConsole
{
    private sealed class EngineConsoleWriter : IConsoleWriter
    {
        public void Info(string text) => EngineConsole.Log(text);
        public void Warning(string text) => EngineConsole.LogWarning(text);
        public void Error(string text) => EngineConsole.LogError(text);
    }

    private static volatile IConsoleWriter s_writer = new EngineConsoleWriter();

    public static IConsoleWriter Writer
    {
        get => s_writer;
        set => s_writer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string text) => s_writer.Info(text);
    public static void Warning(string text) => s_writer.Warning(text);
    public static void Error(string text) => s_writer.Error(text);
}
