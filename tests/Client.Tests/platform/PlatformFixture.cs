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
        AppDomain.CurrentDomain.ProcessExit += (_, _) =>
        {
            try { Directory.Delete(s_prefsFolder, true); }
            catch (IOException) { }
        };
    }

    public readonly ClientSession Session = ClientSession.Begin();
    public readonly HeadlessHost Host = new();
    public readonly TempTree Persistent = new();
    public readonly DesktopNative Native = new();
    public readonly GameObject Root;
    public readonly QuelletCallback Receiver;
    public readonly List<(LogType Type, string Text)> Lines = new();
    public int Quits;

    private readonly Action<string, string, LogType> m_capture;

    public PlatformFixture(PlatformSettings? settings = null)
    {
        Application.SetPersistentDataPath(s_prefsFolder);
        Prefs.Reload();
        Prefs.DeleteAll();
        SystemInfo.SetDeviceIdFile(Persistent.P("device_id"));
        AppPaths.PersistentDataPath = PathUtils.ToSlash(Persistent.Root);
        Native.Configure(settings ?? new PlatformSettings());
        NativeBridge.Backend = Native;
        AppQuit.Handler = () => Quits++;
        m_capture = (text, _, type) => { lock (Lines) Lines.Add((type, text)); };
        EngineConsole.MessageReceived += m_capture;
        Root = new GameObject("GameMain") { Tag = Facade.RootTag };
        Receiver = new GameObject("QuelletCallback").AddComponent<QuelletCallback>();
    }

    public bool Logged(string text) { lock (Lines) return Lines.Exists(l => l.Text == text); }

    public bool LoggedContaining(string part) { lock (Lines) return Lines.Exists(l => l.Text.Contains(part, StringComparison.Ordinal)); }

    public string[] NativeMembers() => Native.Calls.Select(c => c.Member).ToArray();

    public void Dispose()
    {
        EngineConsole.MessageReceived -= m_capture;
        Host.Dispose();
        Session.Dispose();
        Persistent.Dispose();
    }
}
