/*
 * Runs the whole patching road against a local server and checks its outcome, screen states,
 * requests, published versions and files. UpdateFixture holds the shipped content, the persistent
 * folder the road writes to, and the update folder the server serves from. A test prepares files,
 * faults or settings, starts the server, then calls Start and RunUntilSettled, with Confirm where
 * the screen waits for an answer. Restart begins another launch over the same folders, which is
 * how kills and resumed downloads are tested. Recorded, Md5Of and Files read the disk directly, so
 * the checks don't rest on the road's own report.
 */
using System.Text.Json.Nodes;
using S = UpdateScreenStates;

namespace Client.Tests.update;

public class LocalServerPatchingTests
{
    [Fact]
    public async Task First_start_copies_the_shipped_manifests_and_without_a_patch_continues_at_once()
    {
        await using var f = new UpdateFixture(sameVersion: true);
        // Both files predate the first start. The reset must remove stale.bundle, while client.log
        // survives because its path is put in KeepFiles below.
        File.WriteAllText(Path.Combine(f.Persistent, "stale.bundle"), "old");
        File.WriteAllText(Path.Combine(f.Persistent, "client.log"), "running log");
        await f.StartServerAsync();
        f.Patching.Settings.KeepFiles.Add(Path.Combine(f.Persistent, "client.log"));

        f.Start();
        f.RunUntilSettled();

        Assert.Equal(PatchingOutcome.NoPatch, f.Patching.Outcome);
        Assert.Equal(1, f.Finished);
        Assert.Equal(File.ReadAllText(Path.Combine(f.Shipped, "project.manifest")), f.PersistentText("project.manifest"));
        Assert.Equal(File.ReadAllText(Path.Combine(f.Shipped, "version.manifest")), f.PersistentText("version.manifest"));
        Assert.False(File.Exists(Path.Combine(f.Persistent, "stale.bundle")));
        Assert.Equal("running log", f.PersistentText("client.log"));
        Assert.Equal(["0.1.1"], f.HostCalls.Published);
        Assert.Equal([S.Text, S.Download_Version, S.Text], f.Screen.Calls.Select(c => c.State));
        // One request in all: with nothing newer on offer, neither a manifest nor a file is
        // fetched.
        Assert.Equal(["POST /getUpdateInfo"], f.Server.Requests);
        Assert.False(f.Screen.Review);
    }

    [Fact]
    public async Task A_patch_downloads_the_changed_files_to_their_places_and_publishes_the_new_version()
    {
        await using var f = new UpdateFixture();
        f.AddServerFile("data/common.table", "id\tvalue\n1\t2\n"u8.ToArray());
        await f.StartServerAsync();
        // The expected downloads are worked out here from the two manifests, before the road runs,
        // and later compared with the requests in the same order.
        var shipped = new PatchList();
        shipped.Init(File.ReadAllText(Path.Combine(f.Shipped, "project.manifest")));
        var server = new PatchList();
        server.Init(File.ReadAllText(Path.Combine(f.Update, "project.manifest")));
        List<string> changed = shipped.Compare(server, out _);
        Assert.True(changed.Count >= 3, "the fixture changes several files");

        f.Start();
        f.RunUntilSettled();
        // Settled does not mean finished: the road is waiting for the player to accept the
        // download. Confirm answers and runs on until the road settles again, so the outcome can
        // be checked right after it.
        Assert.Equal(S.Download_DiffFile, f.Screen.LastState);
        f.Confirm();

        Assert.Equal(PatchingOutcome.DownloadedWithConfirmation, f.Patching.Outcome);
        Assert.Equal(1, f.Finished);
        Assert.Equal(changed.Select(n => "GET /Android/0.1.2/" + n), f.FileRequests);
        Assert.Contains("GET /Android/project.manifest.sig", f.Server.Requests);
        foreach (string name in changed)
        {
            // The table is saved in the persistent root without its data folder. Other names keep
            // their relative path under the version folder 0.1.2.
            string saved = name == "data/common.table" ? Path.Combine(f.Persistent, "common.table") : Path.Combine(f.Persistent, "0.1.2", name);
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.Update, "0.1.2", name)), File.ReadAllBytes(saved));
        }
        Assert.False(File.Exists(Path.Combine(f.Persistent, "0.1.2", "data", "common.table")));
        Assert.Empty(f.PartFiles);
        Assert.Equal(File.ReadAllText(Path.Combine(f.Update, "version.manifest")), f.PersistentText("version.manifest"));
        // An empty comparison means the installed manifest has taken over the server's entry for
        // each changed file, so another start would find nothing to fetch.
        var installed = new PatchList();
        installed.Init(f.PersistentText("project.manifest"));
        Assert.Empty(installed.Compare(server, out _));
        Assert.Equal(["0.1.2"], f.HostCalls.Published);
        int[] states = [.. f.Screen.Calls.Select(c => c.State)];
        Assert.Equal(S.Download_End, states[^1]);
        Assert.Contains(S.Download_Asset, states);
    }

    [Fact]
    public async Task An_md5_mismatch_ends_on_state_7_with_no_file_left_and_the_retry_fetches_only_the_rest()
    {
        await using var f = new UpdateFixture();
        await f.StartServerAsync();
        List<string> changed = f.ChangedNames();
        string bad = changed[1];
        string served = Path.Combine(f.Update, "0.1.2", bad);
        byte[] good = File.ReadAllBytes(served);
        // One extra byte gives the second changed file a different MD5 from the one in the
        // manifest, while the first file stays good.
        File.WriteAllBytes(served, [.. good, 1]);

        f.Start();
        f.RunUntilSettled();
        f.Confirm();

        Assert.Equal(PatchingOutcome.AssetMissing, f.Patching.Outcome);
        Assert.Equal(S.Asset_Miss, f.Screen.LastState);
        Assert.False(File.Exists(Path.Combine(f.Persistent, "0.1.2", bad)));
        Assert.Empty(f.PartFiles);
        Assert.True(File.Exists(Path.Combine(f.Persistent, "0.1.2", changed[0])));
        // The version file still names the shipped version, because a road that misses a file must
        // not count as installed.
        Assert.Equal(File.ReadAllText(Path.Combine(f.Shipped, "version.manifest")), f.PersistentText("version.manifest"));
        Assert.Equal(0, f.Finished);

        File.WriteAllBytes(served, good);
        // Clearing the log leaves just the retry's requests for the check below.
        f.Server.ClearRequests();
        // This answers the missing-asset screen. The retry may then ask again before it downloads,
        // so a second Confirm is given if that prompt shows.
        f.Confirm();
        if (f.Screen.LastState == S.Download_DiffFile)
            f.Confirm();

        Assert.Equal(PatchingOutcome.DownloadedWithConfirmation, f.Patching.Outcome);
        // The first file was placed and recorded by the failed attempt, so the retry skips it and
        // starts with the one that was bad.
        Assert.Equal(changed.Skip(1).Select(n => "GET /Android/0.1.2/" + n), f.FileRequests);
        Assert.Equal(good, File.ReadAllBytes(Path.Combine(f.Persistent, "0.1.2", bad)));
        Assert.Equal(1, f.Finished);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task The_reset_of_a_first_start_or_of_newer_shipped_content_keeps_the_stored_preferences(bool upgrade)
    {
        await using var f = new UpdateFixture(sameVersion: true);
        // A stored version 0.1.0 is older than the shipped 0.1.1, which makes the road reset the
        // folder. Without this file the run counts as a first start, which resets it too.
        if (upgrade)
            File.WriteAllText(Path.Combine(f.Persistent, "version.manifest"), """{"largeVersion":"0.1","smallVersion":0,"productVersion":"0.0.0"}""");
        // The preferences file and its ".bad" companions. The test adds none of them to KeepFiles,
        // so the road has to spare them by itself.
        string[] kept = [Engine.Prefs.FileName, Engine.Prefs.FileName + ".bad", Engine.Prefs.FileName + ".bad.1"];
        foreach (string name in kept)
            File.WriteAllText(Path.Combine(f.Persistent, name), """{"Sound":{"i":0}}""");
        File.WriteAllText(Path.Combine(f.Persistent, "stale.bundle"), "old");
        await f.StartServerAsync();

        f.Start();
        f.RunUntilSettled();

        Assert.Equal(PatchingOutcome.NoPatch, f.Patching.Outcome);
        // Shows that the reset really ran; otherwise the kept files would prove nothing.
        Assert.False(File.Exists(Path.Combine(f.Persistent, "stale.bundle")));
        foreach (string name in kept)
            Assert.Equal("""{"Sound":{"i":0}}""", f.PersistentText(name));
    }

    // A kill between the manifests is an install cut short: the next start finishes it (below).
    public static TheoryData<PatchingStep> KillSteps() =>
        [PatchingStep.FolderPrepared, PatchingStep.MidFile, PatchingStep.LastFileDone, PatchingStep.BeforeManifests];

    /// <summary>
    /// Covers a kill between the two manifest writes, when the files are all in place but the
    /// version file still names the old version. The next start must complete the install from what
    /// is on disk.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task An_install_killed_before_the_version_file_is_finished_by_the_next_start_whatever_the_server_offers(bool offeredAgain)
    {
        await using var f = new UpdateFixture();
        byte[] table = "id\tvalue\n1\t2\n"u8.ToArray();
        f.AddServerFile("data/common.table", table);
        await f.StartServerAsync();
        // Returning true from the seam cuts the road off at that step and gives the outcome
        // Interrupted.
        f.Patching.FaultSeam = (at, _) => at == PatchingStep.BetweenManifests;
        f.Start();
        f.RunUntilSettled();
        f.Confirm();
        Assert.Equal(PatchingOutcome.Interrupted, f.Patching.Outcome);

        // Puts the shipped version file back on the server, so nothing newer is offered and the
        // install can't be finished by simply downloading it again.
        if (!offeredAgain)
            File.Copy(Path.Combine(f.Shipped, "version.manifest"), Path.Combine(f.Update, "version.manifest"), overwrite: true);
        f.Restart();
        f.Start();
        f.RunUntilSettled();

        // No Confirm was needed: finishing the install is not a new download, so the outcome is
        // NoPatch although the published version moves to 0.1.2.
        Assert.Equal(PatchingOutcome.NoPatch, f.Patching.Outcome);
        Assert.Equal(["0.1.2"], f.HostCalls.Published);
        Assert.Equal("0.1.2", new PatchVersion(f.PersistentText("version.manifest")).ToString());
        var list = new PatchList();
        list.Init(f.PersistentText("project.manifest"));
        // Both manifests must name 0.1.2, since a disagreement between them is the very state the
        // kill left behind.
        Assert.Equal("0.1.2", list.Version!.ToString());
        Assert.Equal(table, File.ReadAllBytes(Path.Combine(f.Persistent, "common.table")));
        // Finishing the install must also put the table in the root, not in the version folder,
        // and remove the pending file so that no later start takes the work as unfinished.
        Assert.False(File.Exists(Path.Combine(f.Persistent, "0.1.2", "common.table")));
        Assert.False(File.Exists(Path.Combine(f.Persistent, Patching.PendingFile)));
    }

    /// <summary>
    /// Goes through four launches over one persistent folder: install 0.1.2, get killed on the way
    /// to 0.1.3, start with nothing newer on offer, then complete 0.1.3. A kill at any of these
    /// steps comes before the manifests are written, so 0.1.2 must stay usable.
    /// </summary>
    [Theory]
    [MemberData(nameof(KillSteps))]
    public async Task A_road_killed_at_any_step_leaves_the_installed_version_whole_and_a_later_road_completes(PatchingStep step)
    {
        await using var f = new UpdateFixture();
        await f.StartServerAsync();
        f.Start();
        f.RunUntilSettled();
        f.Confirm();
        Assert.Equal(PatchingOutcome.DownloadedWithConfirmation, f.Patching.Outcome);
        // A snapshot of relative names and MD5s, compared after the kill to show that no installed
        // file was changed, lost or added.
        Dictionary<string, string> installed = Files(Path.Combine(f.Persistent, "0.1.2"));
        Assert.NotEmpty(installed);

        // The texts for 0.1.2 and 0.1.3 are both kept, so writing this one file switches what the
        // server offers.
        string versionFile = Path.Combine(f.Update, "version.manifest");
        string atTwo = File.ReadAllText(versionFile);
        f.PublishNextServerVersion(installed.Keys.First(), newFileBytes: 300_000);
        string atThree = File.ReadAllText(versionFile);

        // The road to 0.1.3, killed at the step.
        f.Restart();
        f.Patching.FaultSeam = (at, _) => at == step;
        f.Start();
        f.RunUntilSettled();
        // Depending on the step, the kill comes before or after the download prompt, so Confirm is
        // given just while the road is still waiting.
        if (f.Patching.Outcome == PatchingOutcome.Running)
            f.Confirm();
        Assert.Equal(PatchingOutcome.Interrupted, f.Patching.Outcome);
        // Proves that the kill really hit a half-written file, which gives the later check for no
        // part files something to clear.
        if (step == PatchingStep.MidFile)
            Assert.NotEmpty(f.PartFiles);

        // The next start meets a server with nothing newer than what is installed: it publishes the
        // installed version, whose folder still holds every one of its files, and clears the part files.
        File.WriteAllText(versionFile, atTwo);
        f.Restart();
        f.Start();
        f.RunUntilSettled();
        Assert.Equal(PatchingOutcome.NoPatch, f.Patching.Outcome);
        Assert.Equal(["0.1.2"], f.HostCalls.Published);
        Assert.Equal(installed, Files(Path.Combine(f.Persistent, "0.1.2")));
        Assert.Empty(f.PartFiles);

        // A later start against 0.1.3 completes the road.
        File.WriteAllText(versionFile, atThree);
        f.Restart();
        f.Start();
        f.RunUntilSettled();
        if (f.Patching.Outcome == PatchingOutcome.Running)
            f.Confirm();
        // A road killed late may have left its files in place already, in which case nothing
        // remains to download. Either outcome is a completed road, and the message carries the
        // failure reason if it is neither.
        Assert.True(f.Patching.Outcome is PatchingOutcome.DownloadedWithConfirmation or PatchingOutcome.NothingToDownload,
            f.Patching.Outcome + ": " + f.Patching.FailureReason);
        Assert.Equal(["0.1.3"], f.HostCalls.Published);
        var server = new PatchList();
        server.Init(File.ReadAllText(Path.Combine(f.Update, "project.manifest")));
        var shipped = new PatchList();
        shipped.Init(File.ReadAllText(Path.Combine(f.Shipped, "project.manifest")));
        // The comparison starts from the shipped manifest, not from 0.1.2, because the 0.1.3
        // folder must hold each file that differs from the shipped content, including those
        // unchanged since 0.1.2. The table is left out because it is saved in the root.
        foreach (string name in shipped.Compare(server, out _).Where(n => !n.Contains("common.table")))
            Assert.Equal(File.ReadAllBytes(Path.Combine(f.Update, "0.1.3", name)), File.ReadAllBytes(Path.Combine(f.Persistent, "0.1.3", name)));
        // The old version folder goes once 0.1.3 is installed; the earlier checks show that it
        // must not go sooner.
        Assert.False(Directory.Exists(Path.Combine(f.Persistent, "0.1.2")));
        Assert.False(File.Exists(Path.Combine(f.Persistent, Patching.PendingFile)));
        Assert.Empty(f.PartFiles);
        var list = new PatchList();
        list.Init(f.PersistentText("project.manifest"));
        Assert.Equal(new PatchVersion(f.PersistentText("version.manifest")).ToString(), list.Version!.ToString());
        Assert.Equal(3, list.Version.SmallVersion);
    }

    /// <summary>
    /// Replaces the step that makes a part file durable with a hook that looks at the disk first.
    /// At that moment the file must be neither in the manifest nor under its final name, or a power
    /// cut could leave a recorded file with missing bytes.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_file_is_recorded_only_once_durable_and_in_place_and_a_failed_flush_fails_the_road(bool flushFails)
    {
        await using var f = new UpdateFixture();
        await f.StartServerAsync();
        PatchList server = f.ServerList();
        string folder = Path.Combine(f.Persistent, "0.1.2");
        Engine.EngineRuntime frames = Engine.EngineRuntime.Current!;
        // The hook waits for frames to advance, so it has to run off the frame thread. That is why
        // names are gathered in a concurrent queue and the first failure is claimed with
        // Interlocked.
        var early = new System.Collections.Concurrent.ConcurrentQueue<string>();
        string? failed = null;
        f.Patching.Settings.MakeDurable = part =>
        {
            // Turns the part file's path back into its manifest name: the suffix is cut off, the
            // path is made relative to the version folder, and separators become "/". A part file
            // for ui/a.bundle under 0.1.2 gives "ui/a.bundle".
            string name = Path.GetRelativePath(folder, part.Name[..^PatchDownload.PartSuffix.Length]).Replace('\\', '/');
            // Frames go on while the file is made durable: a road that recorded or placed it early does so now.
            int frame = frames.FrameCount;
            // Three frames give the road time to act too early. The ten-second cap keeps a stalled
            // frame loop from hanging the test.
            SpinWait.SpinUntil(() => frames.FrameCount >= frame + 3, TimeSpan.FromSeconds(10));
            // Either sign is too early: the manifest already carries the new MD5, or the final
            // path already holds the new content.
            if (server.PatchDataList.TryGetValue(name, out PatchData? entry) && (Recorded(f, name, entry.MD5) || Md5Of(Path.Combine(folder, name)) == entry.MD5))
                early.Enqueue(name);
            // CompareExchange stores the name and returns null for the first file alone, so one
            // flush fails and later files are flushed as usual.
            if (flushFails && Interlocked.CompareExchange(ref failed, name, null) is null)
                throw new IOException("no space left on the device");
            part.Flush(flushToDisk: true);
        };

        f.Start();
        f.RunUntilSettled();
        f.Confirm();

        Assert.Empty(early);
        if (!flushFails)
        {
            Assert.Equal(PatchingOutcome.DownloadedWithConfirmation, f.Patching.Outcome);
            return;
        }
        Assert.Equal(PatchingOutcome.AssetMissing, f.Patching.Outcome);
        Assert.Equal(S.Asset_Miss, f.Screen.LastState);
        Assert.Contains("no space left", f.Patching.FailureReason);
        // The failed file must leave no trace, neither a manifest entry nor a placed file nor a
        // part file, so that a retry fetches it afresh.
        Assert.False(Recorded(f, failed!, server.PatchDataList[failed!].MD5));
        Assert.False(File.Exists(Path.Combine(folder, failed!)));
        Assert.Empty(f.PartFiles);
        Assert.Empty(f.HostCalls.Published);
        Assert.Equal(0, f.Finished);
    }

    /// <summary>
    /// Checks that one file's failure doesn't throw away another that is still arriving.
    /// </summary>
    [Fact]
    public async Task A_file_refused_while_the_one_before_it_still_comes_leaves_that_one_to_finish_and_be_recorded()
    {
        await using var f = new UpdateFixture();
        await f.StartServerAsync();
        PatchList server = f.ServerList();
        List<string> changed = f.ChangedNames();
        // the first file's bytes come one at a time; the second is not on the server, refused at once
        f.Server.Faults.DripFiles = token => Task.Delay(1, token);
        // The manifest still lists this file, so the road asks for it and is refused while the
        // first file is dripping in.
        File.Delete(Path.Combine(f.Update, "0.1.2", changed[1]));

        f.Start();
        f.RunUntilSettled();
        f.Confirm();

        Assert.Equal(PatchingOutcome.AssetMissing, f.Patching.Outcome);
        Assert.Contains(changed[1], f.Patching.FailureReason);
        // The road as a whole fails, yet the first file is complete, in place and recorded.
        Assert.True(Recorded(f, changed[0], server.PatchDataList[changed[0]].MD5));
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Update, "0.1.2", changed[0])), File.ReadAllBytes(Path.Combine(f.Persistent, "0.1.2", changed[0])));
    }

    /// <summary>
    /// Reads the manifest from disk on each call, so it sees what a restart would find rather than
    /// what the road holds in memory. The MD5 is compared without regard to case.
    /// </summary>
    private static bool Recorded(UpdateFixture f, string name, string md5)
    {
        var installed = new PatchList();
        installed.Init(f.PersistentText("project.manifest"));
        return installed.PatchDataList.TryGetValue(name, out PatchData? entry) && string.Equals(entry.MD5, md5, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>
    /// Gives lower-case hex, or null when there is no file, which equals no manifest MD5.
    /// </summary>
    private static string? Md5Of(string path) =>
        File.Exists(path) ? Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(path))).ToLowerInvariant() : null;

    /// <summary>
    /// Each row leaves one limit in force. The first demands 100 bytes/s with a deadline an hour
    /// away; the second sets the minimum rate to zero, so the 60 s deadline ends the download.
    /// </summary>
    [Theory]
    [InlineData(100L, 3600, "slower than 100 bytes/s")]
    [InlineData(0L, 60, "within 60 s")]
    public async Task A_dripping_download_ends_on_the_network_error_by_its_limits_and_the_next_road_resumes_the_file(
        long minimumRate, int deadlineSeconds, string reason)
    {
        await using var f = new UpdateFixture();
        await f.StartServerAsync();
        var clock = new Microsoft.Extensions.Time.Testing.FakeTimeProvider();
        f.Patching.Settings.Clock = clock;
        // Long enough that the request timeout can't be what ends the download.
        f.Patching.Settings.RequestTimeout = TimeSpan.FromHours(1);
        f.Patching.Settings.MinimumDownloadRate = minimumRate;
        // A byte each four seconds is 0.25 bytes/s, so a 20 s window sees about 5 bytes where 100
        // bytes/s would need 2000.
        f.Patching.Settings.DownloadRateWindow = TimeSpan.FromSeconds(20);
        f.Patching.Settings.DownloadDeadline = TimeSpan.FromSeconds(deadlineSeconds);
        // One byte, then four seconds pass on the road's clock.
        f.Server.Faults.DripFiles = async token =>
        {
            // The fake clock jumps four seconds while about five milliseconds really pass, so
            // minutes of slow download take a moment to test.
            clock.Advance(TimeSpan.FromSeconds(4));
            await Task.Delay(5, token);
        };

        f.Start();
        f.RunUntilSettled();
        f.Confirm();

        Assert.Equal(PatchingOutcome.ReadFailed, f.Patching.Outcome);
        Assert.Equal(S.Network_Error, f.Screen.LastState);
        Assert.Contains(reason, f.Patching.FailureReason);
        string part = Assert.Single(f.PartFiles);
        long kept = new FileInfo(part).Length;
        // At four seconds a byte, both limits strike after a handful of bytes, about 15 for the 60
        // s deadline. At least one must be kept, or there would be nothing to resume.
        Assert.InRange(kept, 1, 100);
        Assert.Empty(f.HostCalls.Published);

        f.Server.Faults.DripFiles = null;
        f.Server.ClearRequests();
        f.Restart();
        f.Start();
        f.RunUntilSettled();
        f.Confirm();

        Assert.Equal(PatchingOutcome.DownloadedWithConfirmation, f.Patching.Outcome);
        string name = Path.GetRelativePath(Path.Combine(f.Persistent, "0.1.2"), part[..^PatchDownload.PartSuffix.Length]).Replace('\\', '/');
        // The request asks for the bytes from the kept length on. With 5 bytes kept, offsets 0 to
        // 4 are on disk and the range is "bytes=5-".
        Assert.Equal("GET /Android/0.1.2/" + name + " (bytes=" + kept + "-)", f.FileRequests[0]);
        Assert.Equal(File.ReadAllBytes(Path.Combine(f.Update, "0.1.2", name)), File.ReadAllBytes(Path.Combine(f.Persistent, "0.1.2", name)));
        Assert.Empty(f.PartFiles);
    }

    /// <summary>
    /// Maps each file's relative path to its MD5, so comparing two results compares names and
    /// contents together.
    /// </summary>
    private static Dictionary<string, string> Files(string folder) =>
        Directory.GetFiles(folder, "*", SearchOption.AllDirectories).ToDictionary(
            p => Path.GetRelativePath(folder, p).Replace('\\', '/'),
            p => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(File.ReadAllBytes(p))));

    /// <summary>
    /// The rows climb out at once, climb out after a harmless first folder, and name an absolute
    /// path.
    /// </summary>
    [Theory]
    [InlineData("../escape.bundle")]
    [InlineData("ui/../../escape.bundle")]
    [InlineData("/tmp/escape.bundle")]
    public async Task A_traversal_name_is_refused_before_anything_is_fetched(string name)
    {
        await using var f = new UpdateFixture();
        JsonObject manifest = f.ServerManifest;
        manifest["assets"]!.AsObject()[name] = new JsonObject { ["md5"] = "00", ["size"] = 1 };
        f.SaveServerManifest(manifest);
        await f.StartServerAsync();

        f.Start();
        f.RunUntilSettled();

        Assert.Equal(PatchingOutcome.ServerManifestMissing, f.Patching.Outcome);
        Assert.Equal(S.DiffFile_Miss, f.Screen.LastState);
        // One bad name refuses the whole manifest, so the good files beside it aren't fetched
        // either.
        Assert.Empty(f.FileRequests);
        // Looks through the whole fixture root, because a climbing name would land beside the
        // version folder. The absolute path lies outside that root and is checked on its own.
        Assert.Empty(Directory.GetFiles(f.Root, "escape.bundle", SearchOption.AllDirectories));
        Assert.False(File.Exists("/tmp/escape.bundle"));
    }

    public enum Fault { Unreachable, Garbage, NotCiphered, NoData, BadVersion, Silent, Truncated, BadSignature, WrongKey, ServiceDown }

    /// <summary>
    /// Pairs each fault with the screen state and outcome it must end on. The -1 for ServiceDown is
    /// never compared, since that case returns after checking the notice.
    /// </summary>
    [Theory]
    [InlineData(Fault.Unreachable, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.Garbage, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.NotCiphered, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.NoData, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.BadVersion, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.Silent, S.Network_Error, PatchingOutcome.RequestFailed)]
    [InlineData(Fault.Truncated, S.Asset_Miss, PatchingOutcome.AssetMissing)]
    [InlineData(Fault.BadSignature, S.DiffFile_Miss, PatchingOutcome.ServerManifestMissing)]
    [InlineData(Fault.WrongKey, S.DiffFile_Miss, PatchingOutcome.ServerManifestMissing)]
    [InlineData(Fault.ServiceDown, -1, PatchingOutcome.ServerDown)]
    public async Task Every_fault_ends_on_a_state_and_never_finishes_the_road(Fault fault, int state, PatchingOutcome outcome)
    {
        await using var f = new UpdateFixture();
        if (fault == Fault.ServiceDown)
        {
            f.Server.Options.ServerStatus = 0;
            f.Server.Options.NoticeDesc = "维护中";
        }
        Uri address = await f.StartServerAsync();
        // Enciphers an answer with the fixture's key, so it deciphers properly and the fault lies
        // in the JSON inside.
        string Cipher(string json) => System.Text.Encoding.ASCII.GetString(UpdateExchange.Encipher(System.Text.Encoding.UTF8.GetBytes(json), UpdateFixture.Key));
        switch (fault)
        {
            case Fault.Unreachable:
                // The server is started and then stopped, so the client has a well-formed address
                // at which nothing answers.
                await f.Server.StopAsync();
                break;
            case Fault.Garbage:
                f.Server.Faults.UpdateAnswerOverride = "<html>proxy error</html>";
                break;
            case Fault.NotCiphered:
                // Valid Base64 around plain JSON, so it gets through the decoding and must be
                // refused by the deciphering.
                f.Server.Faults.UpdateAnswerOverride = Convert.ToBase64String("""{"code":200}"""u8.ToArray());
                break;
            case Fault.NoData:
                f.Server.Faults.UpdateAnswerOverride = Cipher("""{"code":200}""");
                break;
            case Fault.BadVersion:
                f.Server.Faults.UpdateAnswerOverride = Cipher(
                    $$$"""{"code":200,"data":{"serverStatus":1,"version":"one.two","hasPkg":1,"pkgUrl":"{{{address}}}","pkgVer":2}}""");
                break;
            case Fault.Silent:
                f.Server.Faults.SilentUpdateCheck = true;
                // A short timeout, so the unanswered request ends quickly.
                f.Patching.Settings.RequestTimeout = TimeSpan.FromMilliseconds(300);
                break;
            case Fault.Truncated:
                f.Server.Faults.TruncateFiles = true;
                break;
            case Fault.BadSignature:
                f.Server.Faults.BadSignature = true;
                break;
            case Fault.WrongKey:
                // The server's signature stays sound, but the client now holds the public key of
                // another pair, so the check must fail.
                using (var other = System.Security.Cryptography.ECDsa.Create(System.Security.Cryptography.ECCurve.NamedCurves.nistP256))
                    f.Patching.Settings.ManifestPublicKey = other.ExportSubjectPublicKeyInfoPem();
                break;
        }

        f.Start();
        f.RunUntilSettled();
        // Truncated gets as far as the download prompt, because its fault shows itself only when a
        // file is read. Faults in the answer or the manifest end before it.
        if (f.Screen.LastState == S.Download_DiffFile)
            f.Confirm();

        Assert.Equal(outcome, f.Patching.Outcome);
        Assert.Equal(0, f.Finished);
        Assert.Empty(f.HostCalls.Published);
        Assert.Empty(f.PartFiles);
        if (fault == Fault.ServiceDown)
        {
            Assert.Equal("维护中", f.Screen.ServerDownNotice);
            return;
        }
        Assert.Equal(state, f.Screen.LastState);
        // The signature is checked before any file is requested.
        if (fault is Fault.BadSignature or Fault.WrongKey)
            Assert.Empty(f.FileRequests);
        if (state == S.Network_Error)
        {
            // On the network error screen the callback quits the game.
            f.Screen.LastCallback!();
            Assert.Equal(1, f.HostCalls.Quits);
        }
    }
}
