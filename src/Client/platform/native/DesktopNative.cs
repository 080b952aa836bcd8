/*
 * Answers native calls from two tables, one of handlers and one of static field values, both keyed
 * by "class.member" with exact case. The constructor fills them; CallStatic and CallInstance meet
 * in Dispatch, which looks the handler up, records the call and then runs it. Handlers read the
 * settings when they run, so a later Configure changes their answers without a new registration.
 * After construction one lock guards the tables and the call list, and it is released before a
 * handler runs or the console is written. The account and payment SDK's handlers come from
 * DesktopQuellet, which replies through messages instead of return values.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Sockets;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Engine;

/// <summary>One call that reached the native bridge, as the call log keeps it.</summary>
public readonly record struct NativeCall(string ClassName, string Member, string Text);

/// <summary>
/// The desktop's native side: every class and method name the client uses is answered by a C#
/// handler from <see cref="PlatformSettings"/>. Each call is logged as "[native] class.method(args)"
/// (personal data and secrets masked) and kept in <see cref="Calls"/>; an unknown name logs a warning
/// and answers the type's default.
/// </summary>
public sealed class DesktopNative : INativeBackend
{
    public const string ActivityClassName = "app.GameActivity";
    public const string IntentClassName = "android.content.Intent";

    public delegate object? Handler(object?[] args);

    /// <summary>
    /// Describe, when given, replaces the argument text in the log. The SDK's "pay" uses it so that
    /// the order is logged masked.
    /// </summary>
    private sealed record Entry(Handler Run, Func<object?[], string>? Describe);

    private readonly object m_gate = new();
    private readonly Dictionary<string, Entry> m_methods = new(StringComparer.Ordinal);
    private readonly Dictionary<string, object?> m_fields = new(StringComparer.Ordinal);
    private readonly List<NativeCall> m_calls = new();
    private PlatformSettings m_settings = new();
    private string? m_assemblyMd5;

    /// <summary>The run's desktop native side: where native calls go unless a host or a test puts another backend in.</summary>
    public static DesktopNative Default => ClientSession.Current.DesktopNative;

    public DesktopNative()
    {
        // Has to come before RegisterDefaults, which stores this object as the value of the
        // "currentActivity" field; the other way round the field would hold null.
        Activity = new NativeObject(ActivityClassName, "activity");
        RegisterDefaults();
    }

    /// <summary>The running activity, the value of the player class's "currentActivity".</summary>
    public NativeObject Activity { get; }

    public PlatformSettings Settings => m_settings;

    /// <summary>The clipboard of "Copy" and "Paste"; the host sets the window's.</summary>
    public IClipboard Clipboard { get; set; } = new MemoryClipboard();

    /// <summary>Starts a new copy of the client ("restartApp"); the default relaunches this executable with its arguments.</summary>
    public Action Relaunch { get; set; } = RelaunchExecutable;

    public void Configure(PlatformSettings settings)
    {
        // The share handlers are registered here and not with the defaults, because their class
        // name comes from the settings. An empty name registers none.
        ArgumentNullException.ThrowIfNull(settings);
        m_settings = settings.Clone();
        if (m_settings.ChannelSdkClass.Length > 0)
        {
            Register(m_settings.ChannelSdkClass, "wechatShare", a => ShareUnavailable("wechatShare"));
            Register(m_settings.ChannelSdkClass, "tencentShare", a => ShareUnavailable("tencentShare"));
        }
    }

    // ---- the call log -------------------------------------------------------------------------

    public IReadOnlyList<NativeCall> Calls
    {
        // A snapshot, so a caller can walk it while other threads add calls.
        get { lock (m_gate) return m_calls.ToArray(); }
    }

    public void ClearCalls()
    {
        lock (m_gate) m_calls.Clear();
    }

    /// <summary>Whether a call of class.member is in the log.</summary>
    public bool WasCalled(string className, string member)
    {
        // Unknown members and field reads and writes are recorded as well, so true means that the
        // member was asked for, not that it had an answer.
        lock (m_gate)
        {
            foreach (NativeCall c in m_calls)
            {
                if (c.ClassName == className && c.Member == member)
                    return true;
            }
        }
        return false;
    }

    // ---- handlers -----------------------------------------------------------------------------

    /// <summary>Answers class.method with the handler (static methods, and instance methods of objects of that class).</summary>
    public void Register(string className, string method, Handler handler, Func<object?[], string>? describe = null)
    {
        // A second registration of the same name replaces the first, which lets a host or a test
        // override a default. The key holds no argument count, so overloads share one handler:
        // "startActivity" arrives with two, three or four arguments.
        lock (m_gate) m_methods[className + "." + method] = new Entry(handler, describe);
    }

    public void Unregister(string className, string method)
    {
        lock (m_gate) m_methods.Remove(className + "." + method);
    }

    /// <summary>
    /// The result type is not used: the handler's value goes back as it is, so a handler must
    /// return the type its caller asks for, such as an int for "getNotchHeight".
    /// </summary>
    public object? CallStatic(string className, string method, object?[] args, Type? resultType)
        => Dispatch(className, method, args);

    /// <summary>
    /// Only the target's class name picks the handler. The object itself is not passed on, so a
    /// handler cannot tell two objects of one class apart.
    /// </summary>
    public object? CallInstance(NativeObject target, string method, object?[] args, Type? resultType)
        => Dispatch(target.ClassName, method, args);

    public object? GetStaticField(string className, string field, Type resultType)
    {
        string key = className + "." + field;
        object? value;
        bool known;
        lock (m_gate) known = m_fields.TryGetValue(key, out value);
        // Tested by presence and not by value: a field set to null is known and logs no warning.
        if (!known)
        {
            Record(className, field, "[native] unknown field " + key, warning: true);
            return null;
        }
        Record(className, field, "[native] " + key, warning: false);
        return value;
    }

    public void SetStaticField(string className, string field, object? value)
    {
        string key = className + "." + field;
        lock (m_gate) m_fields[key] = value;
        Record(className, field, "[native] " + key + " = " + Describe(value), warning: false);
    }

    private object? Dispatch(string className, string method, object?[] args)
    {
        string key = className + "." + method;
        Entry? entry;
        lock (m_gate) m_methods.TryGetValue(key, out entry);
        string argText = entry?.Describe is { } d ? d(args) : DescribeAll(args);
        if (entry is null)
        {
            Record(className, method, "[native] unknown method " + key + "(" + argText + ")", warning: true);
            return null;
        }
        // Recorded before the handler runs, so a call whose handler throws or quits the client is
        // still in the log.
        Record(className, method, "[native] " + key + "(" + argText + ")", warning: false);
        return entry.Run(args);
    }

    private void Record(string className, string member, string text, bool warning)
    {
        lock (m_gate) m_calls.Add(new NativeCall(className, member, text));
        if (warning)
            EngineConsole.LogWarning(text);
        else
            EngineConsole.Log(text);
    }

    internal static string DescribeAll(object?[] args)
    {
        if (args.Length == 0)
            return "";
        var sb = new StringBuilder();
        for (int i = 0; i < args.Length; i++)
        {
            if (i > 0)
                sb.Append(", ");
            sb.Append(Describe(args[i]));
        }
        return sb.ToString();
    }

    /// <summary>
    /// Byte arrays show only their length, which keeps image data out of the log. Numbers use the
    /// invariant culture, so the text is the same on every machine: the arguments "a", three bytes,
    /// true and 1.5 become "a", byte[3], true, 1.5.
    /// </summary>
    internal static string Describe(object? value) => value switch
    {
        null => "null",
        string s => "\"" + s + "\"",
        byte[] b => "byte[" + b.Length.ToString(CultureInfo.InvariantCulture) + "]",
        bool v => v ? "true" : "false",
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString() ?? "",
    };

    /// <summary>
    /// A missing, null or non-string argument reads as an empty string, so handlers need no checks
    /// of their own.
    /// </summary>
    private static string Arg(object?[] args, int index) => index < args.Length && args[index] is string s ? s : "";

    // ---- the desktop answers ------------------------------------------------------------------

    private void RegisterDefaults()
    {
        // Written straight into the table, not through SetStaticField, so that filling in the
        // defaults leaves no entries in the call log.
        m_fields[NativeBridge.PlayerClassName + "." + NativeBridge.CurrentActivityField] = Activity;
        m_fields[IntentClassName + ".ACTION_VIEW"] = "android.intent.action.VIEW";
        m_fields[IntentClassName + ".ACTION_SEND"] = "android.intent.action.SEND";
        m_fields[IntentClassName + ".ACTION_SENDTO"] = "android.intent.action.SENDTO";
        m_fields[IntentClassName + ".ACTION_DIAL"] = "android.intent.action.DIAL";

        const string U = Com.Orsine.Utility.Utility.ClassName;
        Register(U, "startActivity", static a => true);
        // Index 0 is the activity, so the package name is at index 1.
        Register(U, "checkClientInstalled", a => m_settings.InstalledPackages.Contains(Arg(a, 1)));
        Register(U, "joinQQGroup", static a => null);
        Register(U, "chatQQ", static a => null);
        Register(U, "getAndroidId", static a => DesktopIds.Get("desktop.androidId"));
        Register(U, "getUUID", static a => DesktopIds.Get("desktop.uuid", dashed: true));
        Register(U, "getNotchHeight", a => m_settings.NotchHeight);
        Register(U, "checkIsNotch", a => m_settings.HasNotch);
        // A configured address wins; the machine's own is looked up only when the setting is
        // empty.
        Register(U, "getMacAddress", a => Setting(m_settings.MacAddress) ?? NetworkInfo.MacAddress());
        Register(U, "getIpv4Address", a => Setting(m_settings.Ipv4Address) ?? NetworkInfo.Address(AddressFamily.InterNetwork));
        Register(U, "getIpv6Address", a => Setting(m_settings.Ipv6Address) ?? NetworkInfo.Address(AddressFamily.InterNetworkV6));

        const string C = AndroidUtil.UtilClassName;
        Register(C, "Copy", a => { Clipboard.SetText(Arg(a, 1)); return null; });
        Register(C, "Paste", a => Clipboard.GetText());
        // Here the image bytes come first and the file name second. A first argument that is
        // missing or of another type becomes null, which SaveToGallery refuses with an error.
        Register(C, "saveToPath", a => { SaveToGallery(a.Length > 0 ? a[0] as byte[] : null, Arg(a, 1)); return null; });
        Register(C, "GetID", static a => DesktopIds.Get("desktop.id"));
        Register(C, "LoadByteArray", static a => LoadShipped(Arg(a, 1)));
        Register(C, "TuCao", static a => null);
        Register(C, "KillApplication", static a => { AppQuit.Quit(); return null; });
        // The new copy is started first because this process has to be running to start it.
        // RelaunchExecutable logs its start failures instead of throwing them, so the client quits
        // even then.
        Register(C, "restartApp", a => { Relaunch(); AppQuit.Quit(); return null; });
        Register(C, "getIMEI", a => m_settings.Imei);
        Register(C, "getUniqueID", static a => DesktopIds.Get("desktop.uniqueId"));
        Register(C, "getAndroidId", static a => DesktopIds.Get("desktop.androidId"));
        Register(C, "saveString", static a => null);
        Register(C, "saveInt", static a => null);
        Register(C, "jumpToAutoStartPage", static a => null);
        Register(C, "jumpToPushSetting", static a => null);
        Register(C, "checkNotificationEnable", a => m_settings.NotificationsEnabled);

        Register(ActivityClassName, "getFileMd5", a => Setting(m_settings.PackageMd5) ?? AssemblyMd5());
        Register(ActivityClassName, "cdnUpdate", static a => null);
        Register(ActivityClassName, "serverDown", static a => null);

        DesktopQuellet.Register(this);
    }

    /// <summary>
    /// Turns an empty setting into null so that ?? moves on to the fallback.
    /// </summary>
    private static string? Setting(string? value) => string.IsNullOrEmpty(value) ? null : value;

    /// <summary>
    /// The failure reaches the game as an "onShareFailed" message to the SDK receiver; the native
    /// call itself just returns null.
    /// </summary>
    private object? ShareUnavailable(string api)
    {
        DesktopQuellet.Answer(m_settings, "onShareFailed", api + " is not available on this device");
        return null;
    }

    /// <summary>The bytes of a file of the shipped folder, by its path relative to that folder; null when it is not there.</summary>
    internal static byte[]? LoadShipped(string url)
    {
        if (string.IsNullOrEmpty(url))
            return null;
        string root = Path.GetFullPath(AppConst.AssetBundleDir);
        string full = Path.GetFullPath(Path.Combine(root, url));
        // The separator at the end keeps a sibling folder from matching: with the root "/app/res",
        // the path "../res2/x" resolves to "/app/res2/x", which starts with "/app/res" but not
        // with "/app/res/".
        string rootWithSeparator = Path.EndsInDirectorySeparator(root) ? root : root + Path.DirectorySeparatorChar;
        // The check runs on the resolved path, so "a/../b.txt" is accepted because it ends up
        // inside. A rooted path is refused even when it points into the folder, since Path.Combine
        // would drop the root for it.
        if (Path.IsPathRooted(url) || !full.StartsWith(rootWithSeparator, StringComparison.Ordinal))
        {
            EngineConsole.LogError("[native] LoadByteArray refused a path outside the shipped folder: " + url);
            return null;
        }
        try
        {
            // A file that is not there gives null without a log line; only a failed read warns.
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("[native] LoadByteArray cannot read " + url + ": " + e.Message);
            return null;
        }
    }

    private void SaveToGallery(byte[]? data, string name)
    {
        if (data is null || data.Length == 0)
        {
            EngineConsole.LogError("[native] saveToPath: no image data");
            return;
        }
        // "." and ".." need their own test because GetFileName returns them unchanged. The
        // separators and the colon are listed because outside Windows the backslash and the colon
        // count as ordinary file name characters, so "a\b.png" would pass the other tests there.
        if (string.IsNullOrWhiteSpace(name) || name is "." or ".." || Path.GetFileName(name) != name
            || name.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0 || name.IndexOfAny(['/', '\\', ':']) >= 0)
        {
            EngineConsole.LogError("[native] saveToPath refused the file name \"" + name + "\": not a plain file name");
            return;
        }
        string folder = Setting(m_settings.GalleryFolder) ?? Path.Combine(AppConst.AssetBundlePatchDir, "DCIM");
        try
        {
            Directory.CreateDirectory(folder);
            string target = Path.Combine(folder, name);
            // The data goes to a temporary file in the same folder and is then moved over the
            // target, so a write that breaks off leaves an earlier picture of that name whole.
            string temp = target + ".tmp";
            File.WriteAllBytes(temp, data);
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("[native] saveToPath failed: " + e.Message);
        }
    }

    private string AssemblyMd5()
    {
        // Only a successful hash is kept. After a failure the answer is an empty string and the
        // next call tries again.
        if (m_assemblyMd5 is not null)
            return m_assemblyMd5;
        string? path = Assembly.GetEntryAssembly()?.Location;
        // Location is empty when the assembly was loaded from a single-file bundle; the executable
        // is hashed then. If that path is null too, OpenRead throws an ArgumentNullException,
        // which the catch below covers as an ArgumentException.
        if (string.IsNullOrEmpty(path))
            path = Environment.ProcessPath;
        try
        {
            using FileStream stream = File.OpenRead(path!);
            m_assemblyMd5 = Convert.ToHexStringLower(MD5.HashData(stream));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            EngineConsole.LogError("[native] getFileMd5 cannot read the main assembly: " + e.Message);
            return "";
        }
        return m_assemblyMd5;
    }

    private static void RelaunchExecutable()
    {
        string? exe = Environment.ProcessPath;
        if (string.IsNullOrEmpty(exe))
        {
            EngineConsole.LogError("[native] restartApp: the executable is unknown");
            return;
        }
        var start = new ProcessStartInfo(exe) { UseShellExecute = false };
        string[] args = Environment.GetCommandLineArgs();
        // For "dotnet Client.dll" the first argument is the assembly, which must be passed again.
        int first = string.Equals(Path.GetFileNameWithoutExtension(exe), "dotnet", StringComparison.OrdinalIgnoreCase) ? 0 : 1;
        // "Client.exe -w" gives the arguments "Client.exe" and "-w", and only "-w" is passed on,
        // since the executable is already named in the start info. "dotnet Client.dll -w" gives
        // "Client.dll" and "-w", and both are passed.
        for (int i = first; i < args.Length; i++)
            start.ArgumentList.Add(args[i]);
        try
        {
            // Dispose releases only this process's handle; the new client keeps running.
            Process.Start(start)?.Dispose();
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            EngineConsole.LogError("[native] restartApp failed: " + e.Message);
        }
    }
}
