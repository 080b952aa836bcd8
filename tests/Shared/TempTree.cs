/*
 * Gives a test its own uniquely named temporary folder, created on construction, filled through
 * File and deleted with its contents on Dispose.
 */
namespace TestSupport;

/// <summary>A temporary folder removed at the end of the test.</summary>
public sealed class TempTree : IDisposable
{
    public readonly string Root = Path.Combine(Path.GetTempPath(), "fw_" + Guid.NewGuid().ToString("N"));

    public TempTree() => Directory.CreateDirectory(Root);

    public string P(string relative) => Path.Combine(Root, relative);

    public string File(string relative, string text = "x")
    {
        string path = P(relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // The System.IO prefix is needed because this class's own File method hides the type of
        // that name.
        System.IO.File.WriteAllText(path, text);
        return path;
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Root))
                Directory.Delete(Root, true);
        }
        catch (IOException)
        {
        }
    }
}
