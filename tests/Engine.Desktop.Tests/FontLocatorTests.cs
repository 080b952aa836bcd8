/*
 * Checks which font file FontLocator picks when configured, shipped and system candidates compete.
 * Each row builds its candidates as one-byte files under a temp root through Touch, calls Find,
 * and compares both the path and whether a problem was reported.
 */
using Engine.Desktop.Text;

namespace Engine.Desktop.Tests;

public sealed class FontLocatorTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("fontlocator").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Touch(string relative)
    {
        string path = Path.Combine(_root, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, [0]);
        return path;
    }

    // configured, shipped fonts, system fonts -> expected pick (file names relative to the temp folder)
    [Theory]
    [InlineData("cfg.ttf", "content/fonts/a.otf", "sys.ttf", "cfg.ttf", false)]
    [InlineData("missing.ttf", "content/fonts/a.otf", "sys.ttf", "content/fonts/a.otf", true)]
    [InlineData("cfg.ttc", "", "sys.ttf", "sys.ttf", true)]           // collections cannot be loaded
    [InlineData("", "content/fonts/b.ttc", "sys.ttf", "sys.ttf", false)]
    [InlineData("", "", "", null, false)]
    public void Picks_the_configured_then_shipped_then_system_font(
        string configured, string shipped, string system, string? expected, bool problem)
    {
        string? cfg = configured.Length == 0 ? null : Path.Combine(_root, configured);
        // The "missing" name is passed to Find without a file behind it, while cfg.ttc does exist,
        // so that row is refused for its type alone.
        if (cfg is not null && !configured.StartsWith("missing", StringComparison.Ordinal)) Touch(configured);
        if (shipped.Length > 0) Touch(shipped);
        // This entry has no file, so a pick of sys.ttf shows the search going past it.
        var systemList = new List<string> { Path.Combine(_root, "absent.ttf") };
        if (system.Length > 0) systemList.Add(Touch(system));
        var problems = new List<string>();

        string? found = FontLocator.Find(cfg, Path.Combine(_root, "content"), systemList, problems);

        Assert.Equal(expected is null ? null : Path.Combine(_root, expected), found);
        // Only a configured font that was passed over counts as a problem; a skipped shipped .ttc
        // does not.
        Assert.Equal(problem, problems.Count > 0);
    }
}
