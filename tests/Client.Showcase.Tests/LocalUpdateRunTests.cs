/*
 * Runs the local update server twice over the same folder and once more with another key, to prove
 * when a build is kept and when it is made again. RunOnce starts a run, fetches the version
 * manifest over HTTP and stops the run on return. The runs share only what lies on disk under the
 * temporary folder, so anything that carries over comes from there.
 */
using Client.Showcase;
using ContentBuilder;

namespace Client.Showcase.Tests;

public sealed class LocalUpdateRunTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("localupdaterun").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The shipped content the client build made, beside its own output.</summary>
    private static string Shipped()
    {
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        // Only the project part of the path is swapped, so the configuration and framework folders
        // below it stay the same. The client must have been built with the same ones.
        string client = here.Replace(Path.Combine("tests", "Client.Showcase.Tests"), Path.Combine("src", "Client.Desktop"), StringComparison.Ordinal);
        return Path.Combine(client, "StreamingAssets");
    }

    private async Task<(string Key, string Version)> RunOnce(string? key)
    {
        await using LocalUpdateRun run = await LocalUpdateRun.StartAsync(Path.Combine(_folder, "update"), Shipped(),
            Path.Combine(_folder, "persistent"), key, 0);
        using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        string version = await http.GetStringAsync(new Uri(run.Address, "Android/version.manifest"));
        return (run.EncryptKey, version);
    }

    [Fact]
    public async Task The_next_run_serves_the_same_build_and_a_changed_key_builds_afresh()
    {
        string update = Path.Combine(_folder, "update");
        var (madeKey, version) = await RunOnce(null);
        // a file the builder never writes: it survives only while the build is kept
        string marker = Path.Combine(update, "built", "kept.marker");
        File.WriteAllText(marker, "");

        var (againKey, againVersion) = await RunOnce(null);
        Assert.Equal(madeKey, againKey);
        Assert.Equal(version, againVersion);
        Assert.True(File.Exists(marker), "the second run built again");

        // The key only has to differ from the first one, so the second choice covers the case
        // where that was already "Zz9".
        var (otherKey, _) = await RunOnce(madeKey == "Zz9" ? "Yy8" : "Zz9");
        Assert.NotEqual(madeKey, otherKey);
        Assert.False(File.Exists(marker), "a build made with another key was served");
        // The key stored beside the build must follow the rebuild, or the next run would compare
        // against the old one.
        Assert.Equal(otherKey, BuildCache.ReadKey(update));
    }
}
