namespace Engine.Desktop;

/// <summary>Where the desktop host writes what it has to say (the engine console once the host runs it).</summary>
public interface IHostLog
{
    void Info(string message);
    void Warning(string message);
    void Error(string message);
}

/// <summary>Writes to standard error, one line per message.</summary>
public sealed class ConsoleHostLog : IHostLog
{
    public static readonly ConsoleHostLog Instance = new();

    public void Info(string message) => Console.Error.WriteLine("[info] " + message);
    public void Warning(string message) => Console.Error.WriteLine("[warning] " + message);
    public void Error(string message) => Console.Error.WriteLine("[error] " + message);
}
