/*
 * Gives tests a throwaway folder and a sink that records console output, both tied to a using
 * block through Dispose.
 */
using Engine;

namespace Engine.Tests;

/// <summary>A fresh temporary folder, removed at the end of the test.</summary>
internal sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The new GUID keeps tests that run side by side apart. The Path property hides the
        // framework class of that name, hence the full name.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "engine-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // A file still in use or write-protected may block the deletion; that must not fail a test
        // that passed.
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}

/// <summary>Captures console lines while alive.</summary>
internal sealed class ConsoleCapture : ILogSink, IDisposable
{
    public readonly List<(LogType Type, string Message, string StackTrace)> Lines = new();

    public ConsoleCapture() => EngineConsole.AddSink(this);

    public void Write(LogType type, string message, string stackTrace)
    {
        // Lines may arrive from several threads, so writing and searching share this lock.
        lock (Lines) Lines.Add((type, message, stackTrace));
    }

    public bool Has(LogType type, string fragment)
    {
        lock (Lines) return Lines.Exists(l => l.Type == type && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Dispose() => EngineConsole.RemoveSink(this);
}
