/*
 * Sets up the engine's process-wide state for one test and records what the code under test does
 * to it. Preferences live in one folder per process, emptied for each fixture, while other files
 * go to a temporary tree of the fixture's own. Paths, native backend and quit handler are static,
 * so only one fixture may be in use at a time.
 */
using Engine;
using Engine.Hosting;
using QuelletSDK.Core;

namespace Client.Tests.platform;

/// <summary>
/// A running engine with a fresh desktop native side, a temporary persistent folder, the receiver of
/// the account SDK, a counted quit hook and the console lines captured.
/// </summary>
public sealed class PlatformFixture : IDisposable
{
    private static readonly string s_prefsFolder = Path.Combine(Path.GetTempPath(), "platform_tests_" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static PlatformFixture()
    {
        // Fixtures share this folder, so it is deleted only when the process ends. A folder that
        // was never created raises an IOException too, and is ignored.
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_prefsFolder, true); }
            catch (IOException) { }
        };
    }

    /// <summary>
    /// Field initializers run in this order before the constructor body, so the session exists
    /// before the host.
    /// </summary>
    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new();
    public readonly TempTree Persistent = new();
    public readonly DesktopNative Native = new();
    public readonly GameObject Root;
    public readonly QuelletCallback Receiver;
    public int Quits;

    private readonly LogCapture m_log;

    public PlatformFixture(PlatformSettings? settings = null)
    {
        // The folder must be set before the reload, which then reads from it; deleting everything
        // afterwards removes what an earlier test saved.
        Application.SetPersistentDataPath(s_prefsFolder);
        Prefs.Reload();
        Prefs.DeleteAll();
        SystemInfo.SetDeviceIdFile(Persistent.P("device_id"));
        AppPaths.PersistentDataPath = PathUtils.ToSlash(Persistent.Root);
        Native.Configure(settings ?? new PlatformSettings());
        NativeBridge.Backend = Native;
        // Counts the request instead of ending the test process.
        AppQuit.Handler = () => Quits++;
        m_log = new LogCapture();
        Root = new GameObject("GameMain") { Tag = Facade.RootTag };
        Receiver = new GameObject("QuelletCallback").AddComponent<QuelletCallback>();
    }

    public IReadOnlyList<(LogType Type, string Text)> Lines => m_log.Lines;

    public bool Logged(string text) => m_log.Lines.Any(l => l.Text == text);

    public bool LoggedContaining(string part) => m_log.Has(part);

    public string[] NativeMembers() => Native.Calls.Select(c => c.Member).ToArray();

    public void Dispose()
    {
        m_log.Dispose();
        Host.Dispose();
        Session.Dispose();
        Persistent.Dispose();
    }
}
