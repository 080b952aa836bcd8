using Engine;

namespace Client.Desktop;

/// <summary>
/// A client's hold on a writable folder for the whole run: a lock file opened for this process alone,
/// so that a second client on the same folder is told so instead of both writing the same files.
/// The operating system lets go of it when the process ends, however it ends.
/// </summary>
public sealed class FolderLock : IDisposable
{
    /// <summary>
    /// The lock file lies beside the folder, named after it with this suffix: the client may empty or rebuild
    /// the folder itself (a storage reset, a new local build), which must not take the lock with it.
    /// </summary>
    public const string Suffix = ".lock";

    private readonly FileStream _file;

    private FolderLock(FileStream file) => _file = file;

    /// <summary>The lock of <paramref name="folder"/>, the <paramref name="what"/> of the messages; null (logged) when another client holds it or it cannot be made.</summary>
    public static FolderLock? TryTake(string folder, string what) =>
        TryTake(Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Suffix, folder, what);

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
