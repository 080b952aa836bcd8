using System.Diagnostics;
using Engine;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One hot update of the client against a running update server, as bench/hotupdate.sh drives it: the
/// download road over a persistent folder, its frames paced like the desktop client's (60 a second by
/// default), the size question answered at once. Prints the outcome, the wall time of the download (from
/// the answer to the size question to the last file in), the bytes fetched, the wall time of the whole road
/// (update check and manifests included) and the process's peak working set.
/// </summary>
public static class HotUpdateClientRun
{
    private sealed class Screen(Stopwatch watch) : IHotupdateScreen
    {
        public Action? Confirm;
        public TimeSpan DownloadEnd;

        public void SetState(int state, Action? callback, object[] args)
        {
            if (state == UpdateScreenStates.Download_DiffFile)
                Confirm = callback;
            if (state == UpdateScreenStates.Download_End)
                DownloadEnd = watch.Elapsed;
        }

        public void SetReview(bool review) { }

        public void SetServerDown(string noticeDesc) { }
    }

    private sealed class QuietHost : PatchingHost
    {
        public override void Log(string text) { }
    }

    /// <summary>hotupdate-client SERVER_URL SHIPPED PERSISTENT KEY PUBLIC_KEY_FILE|- [FPS]</summary>
    public static int Run(string[] args)
    {
        if (args.Length < 5)
        {
            Console.Error.WriteLine("hotupdate-client SERVER_URL SHIPPED PERSISTENT KEY PUBLIC_KEY_FILE|- [FPS]");
            return 2;
        }
        int fps = args.Length > 5 ? int.Parse(args[5], System.Globalization.CultureInfo.InvariantCulture) : 60;
        using var host = new HeadlessHost();
        var watch = new Stopwatch();
        var screen = new Screen(watch);
        Patching patching = new GameObject("GameMain").AddComponent<Patching>();
        patching.UIScript = screen;
        patching.Host = new QuietHost();
        patching.Settings = new PatchingSettings
        {
            ServerUrl = args[0],
            StreamingAssetsPath = Path.GetFullPath(args[1]),
            PersistentPath = Path.GetFullPath(args[2]),
            EncryptKey = args[3],
            ManifestPublicKey = args[4] == "-" ? "" : File.ReadAllText(args[4]),
        };
        TimeSpan frame = TimeSpan.FromSeconds(1.0 / Math.Max(1, fps));
        watch.Start();
        TimeSpan downloadStart = TimeSpan.Zero;
        patching.StartPatching(null);
        TimeSpan next = TimeSpan.Zero;
        while (patching.Outcome == PatchingOutcome.Running && watch.Elapsed < TimeSpan.FromMinutes(10))
        {
            if (screen.Confirm is { } confirm)
            {
                screen.Confirm = null;
                downloadStart = watch.Elapsed;
                confirm();
            }
            host.Step();
            next += frame;
            TimeSpan wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
        }
        watch.Stop();
        long bytes = (long)(patching.CurrentSize * 1024.0 * 1024.0);
        Console.WriteLine($"outcome {patching.Outcome} {patching.FailureReason}");
        double download = (screen.DownloadEnd - downloadStart).TotalSeconds;
        Console.WriteLine($"client seconds {download:F3} bytes {bytes} road_seconds {watch.Elapsed.TotalSeconds:F3} peak_working_set_MB {Process.GetCurrentProcess().PeakWorkingSet64 / 1048576.0:F0}");
        return patching.Outcome is PatchingOutcome.DownloadedWithConfirmation or PatchingOutcome.DownloadedWithoutConfirmation ? 0 : 1;
    }
}
