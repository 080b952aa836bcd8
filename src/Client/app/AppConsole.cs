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

/// <summary>Where the framework's direct console messages go; the host points it at the engine console.</summary>
public static class AppConsole
{
    private sealed class StdWriter : IConsoleWriter
    {
        public void Info(string text) => Console.Out.WriteLine(text);
        public void Warning(string text) => Console.Error.WriteLine(text);
        public void Error(string text) => Console.Error.WriteLine(text);
    }

    private static volatile IConsoleWriter s_writer = new StdWriter();

    public static IConsoleWriter Writer
    {
        get => s_writer;
        set => s_writer = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static void Info(string text) => s_writer.Info(text);
    public static void Warning(string text) => s_writer.Warning(text);
    public static void Error(string text) => s_writer.Error(text);
}
