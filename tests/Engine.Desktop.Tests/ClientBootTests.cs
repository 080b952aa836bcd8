/*
 * Starts the client as a separate process on damaged input and judges it by exit code and log.
 * Each test prepares its input in a temporary folder of its own and launches the client through
 * RunClient. Damaged bundles are made in a copy of the shipped content, by replacing or patching
 * the first scene's bundle, or by leaving it whole and lowering the size limit.
 */
using System.IO.Compression;

namespace Engine.Desktop.Tests;

/// <summary>
/// The client as a child process over damaged content or preferences: it must end with its
/// documented exit code and a logged reason, or keep running, never die of the fault.
/// </summary>
[Collection("Window")]
public sealed class ClientBootTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("clientboot").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>The shipped content the client build made, beside its own output.</summary>
    private static string ShippedContent()
    {
        // Swaps the test project's part of the path for the client's and keeps the rest, so
        // tests/Engine.Desktop.Tests/bin/X becomes src/Client.Desktop/bin/X. Both projects must
        // therefore be built with the same configuration and output layout.
        string here = AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar);
        string marker = Path.Combine("tests", "Engine.Desktop.Tests");
        string client = here.Replace(marker, Path.Combine("src", "Client.Desktop"), StringComparison.Ordinal);
        return Path.Combine(client, "StreamingAssets");
    }

    /// <summary>
    /// The first value only describes the case in a failure message; the second selects the damage.
    /// </summary>
    public static TheoryData<string, string> DamagedFirstScenes() => new()
    {
        { "truncated", "cut" },
        { "index with a null asset name", "null-name" },
        { "not a zip at all", "text" },
        { "scene entry with a damaged local header", "header" },
        { "entry over the unpacked-size limit", "limit" },
    };

    [WindowTheory]
    [MemberData(nameof(DamagedFirstScenes))]
    public void A_damaged_first_scene_bundle_ends_the_start_with_code_4(string why, string kind)
    {
        string content = Path.Combine(_folder, "content");
        // Works on a copy because the bundle is overwritten below and other tests start from the
        // shipped content.
        FileUtils.CopyDirectory(ShippedContent(), content);
        string bundle = Path.Combine(content, "scenes", "gamemain.bundle");
        byte[] good = File.ReadAllBytes(bundle);
        File.WriteAllBytes(bundle, kind switch
        {
            "cut" => good[..(good.Length / 2)],
            "null-name" => NullNameBundle(),
            "header" => BreakSceneEntryHeader(good),
            "limit" => good,
            _ => "not a bundle"u8.ToArray(),
        });

        // The limit case keeps the bundle intact and instead allows only 1024 unpacked bytes per
        // entry.
        var (exit, log) = kind == "limit"
            ? RunClient(content, "--smoke-frames", "5", "--Assets:MaxEntryBytes=1024")
            : RunClient(content, "--smoke-frames", "5");

        // Checked with a message of its own so that a failure shows the client's log.
        Assert.True(exit == 4, $"{why}: exit {exit}\n{log}");
        Assert.Contains("gamemain.bundle", log);
        Assert.DoesNotContain("Unhandled exception", log);
    }

    [WindowFact]
    public void Unreadable_preferences_are_set_aside_and_the_client_keeps_running()
    {
        string persistent = Path.Combine(_folder, "persistent");
        Directory.CreateDirectory(persistent);
        // The raw string keeps the escape as written. It is correct JSON syntax but stands for
        // half a surrogate pair, so it cannot be turned into valid text.
        File.WriteAllText(Path.Combine(persistent, "prefs.json"), """{"sound":{"s":"\ud800"}}""");

        var (exit, log) = RunClient(ShippedContent(), "--smoke-frames", "30");

        Assert.True(exit == 0, $"exit {exit}\n{log}");
        Assert.Contains("preferences", log);
        Assert.Contains("unreadable", log);
        Assert.DoesNotContain("Unhandled exception", log);
    }

    /// <summary>The bundle with the signature of its scene entry's local header broken; its directory stays readable.</summary>
    private static byte[] BreakSceneEntryHeader(byte[] bundle)
    {
        byte[] copy = (byte[])bundle.Clone();
        for (int i = 0; i + 30 < copy.Length; i++)
        {
            // A ZIP local header starts with the bytes 50 4B 03 04 and has 30 fixed bytes, with
            // the name's length at offset 26, low byte first, and the name at offset 30.
            if (copy[i] != 0x50 || copy[i + 1] != 0x4B || copy[i + 2] != 3 || copy[i + 3] != 4)
                continue;
            int nameLength = copy[i + 26] | copy[i + 27] << 8;
            // The same four bytes can occur by chance in packed data, so the name must fit in the
            // array before it is read.
            if (i + 30 + nameLength <= copy.Length
                && System.Text.Encoding.UTF8.GetString(copy, i + 30, nameLength).EndsWith(".scene", StringComparison.Ordinal))
            {
                // Changes one byte without moving anything, so the directory at the end still
                // lists the entry and its offset.
                copy[i + 2] = 9;
                return copy;
            }
        }
        // Stops the test with a clear reason rather than starting the client on an undamaged
        // bundle.
        throw new InvalidOperationException("the first scene's bundle holds no scene entry");
    }

    private static byte[] NullNameBundle()
    {
        using var ms = new MemoryStream();
        // The archive writes its directory when disposed, so this block must end before ToArray;
        // leaveOpen keeps the stream usable until then.
        using (var zip = new ZipArchive(ms, ZipArchiveMode.Create, leaveOpen: true))
        using (Stream s = zip.CreateEntry("@index.json").Open())
            s.Write("""{"format":1,"name":"scenes/gamemain","assets":[null],"dependencies":[]}"""u8);
        return ms.ToArray();
    }

    /// <summary>
    /// The test's own options come after the key that every run passes.
    /// </summary>
    private (int Exit, string Log) RunClient(string content, params string[] extra) =>
        ShippedClientRun.RunClient(_folder, content, ["--Client:EncryptKey=abc", .. extra]);
}
