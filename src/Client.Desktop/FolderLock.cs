using Engine;

namespace Client.Desktop;

/// <summary>
/// A client's hold on a writable folder for the whole run: a lock file opened for this process alone,
/// so that a second client on the same folder is told so instead of both writing the same files.
/// The operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>The lock file's name in the persistent folder; a folder the client rebuilds whole has its lock beside it, named after it with <see cref="Suffix"/>.</summary>
    public const string FileName = "client.lock", Suffix = ".lock";

    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    /// <summary>The lock of a folder the client keeps, inside it.</summary>
    public static FolderLock? TryTakeInside(string folder, string what) => TryTake(Path.Combine(folder, FileName), folder, what);

    /// <summary>The lock of a folder the client may delete and rebuild, beside it.</summary>
    public static FolderLock? TryTakeBeside(string folder, string what) =>
        TryTake(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Suffix, folder, what);

    /// <summary>The lock file <paramref name="path"/> of <paramref name="folder"/>; null (logged) when another client holds it or it cannot be made.</summary>
    private static FolderLock? TryTake(string path, string folder, string what)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
            file.SetLength(0);
            byte[] pid = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
            file.Write(pid);
            file.Flush();
            return new FolderLock(file);
        }
        catch (IOException)
        {
            EngineConsole.LogError($"Another client is running on the {what} '{folder}' (it holds {path}); this one stops. " +
                "Give it other folders (--Folders:Persistent, --LocalServer:Folder) to run both.");
            return null;
        }
        catch (UnauthorizedAccessException e)
        {
            EngineConsole.LogError($"The {what} '{folder}' cannot be locked: {e.Message}");
            return null;
        }
    }

    public void Dispose() => _file.Dispose();
}
