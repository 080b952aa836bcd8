/*
 * Turns numeric update states into texts, dialogs and a progress bar. OnEnable hides the main
 * dialog and the server-down panel and wires their buttons; Start settles the auto-login marker
 * and sets the first status text. After that SetState stores the callback and picks the display,
 * reading its loosely typed arguments through ReadFloat. The one-button dialog looks up m_Callback
 * when clicked, whereas the two-button dialogs capture their actions each time they are shown.
 * Most widgets may be unassigned, and the helpers then skip them.
 */
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.UI;

/// <summary>
/// The update screen: status line with a progress bar, a one-button dialog, the two-button network
/// dialog, the exit confirmation and the server-down panel. The hot update, the start-up road and the
/// script host drive it with <see cref="SetState"/>; the dialogs' buttons run the state's callback or end
/// the application. On its first frame it turns the auto-login marker. Every number it shows is written
/// with the invariant culture.
/// </summary>
public class HotupdateUI : Behaviour, IStartupScreen, ISdkStartScreen
{
    /// <summary>
    /// SetState receives these as plain integers, so the numbers are a contract with its callers.
    /// Updating, Download_ObbExpand, Default and numbers not listed here take its default branch.
    /// </summary>
    public enum State
    {
        Updating = 0,
        Server_Check = 1,
        Download_Version = 2,
        Version_Miss = 3,
        Download_DiffFile = 4,
        DiffFile_Miss = 5,
        Download_Asset = 6,
        Asset_Miss = 7,
        Download_End = 8,
        FullUpdateFromChannel = 9,
        Network_Error = 10,
        Download_ObbExpand = 11,
        Default = 12,
        Network_Error_Retry = 13,
        Exit_Game = 14,
        FullUpdateIOS = 15,
        ResError = 16,
        Text = 17,
    }

    public const string ReBeginTimeKey = "reBeginTime";
    public const string AutoLoginKey = "isAutoLogin";

    /// <summary>A restart within this many seconds of the stored restart time logs in by itself.</summary>
    public const long AutoLoginWindowSeconds = 100;

    /// <summary>
    /// Enum.GetNames orders by value and the values run from 0 to 17 without a gap, so StateName
    /// can use the state number as an index. A gap would shift the names after it.
    /// </summary>
    private static readonly string[] s_stateNames = Enum.GetNames<State>();
    private static readonly CultureInfo s_inv = CultureInfo.InvariantCulture;

    public GameObject? m_bottomObj;
    public Slider? m_ProgressBar;
    public Text? m_ShowText;
    public Text? m_ProgressBarLbl;
    public Text? m_TipsL;
    public Text? m_TipsR;
    public Text? m_BtnText;
    public Text? m_Title;
    public Text? m_Desc;
    public GameObject? m_Dialog;
    public GameObject? m_ServerDown;
    public Text? m_ServerDownTip;
    public GameObject? m_ServerDownBtn;
    public GameObject? m_Button;
    public GameObject? m_Dialog2;
    public GameObject? m_Dialog3;
    public GameObject? m_ImagePlayer;

    /// <summary>The support chat-group number named in the failure dialogs (a support-contact setting).</summary>
    public string supportGroup = "";

    /// <summary>
    /// Replaced on every SetState call, also by null, so a callback lives only as long as its
    /// state.
    /// </summary>
    public Action? m_Callback;

    protected override void OnEnable()
    {
        m_Dialog?.SetActive(false);
        m_ServerDown?.SetActive(false);
        if (m_Button is not null)
        {
            // Assigned rather than added, so enabling the screen again does not stack handlers.
            // The callback is read at the click, which makes it the one from the latest SetState.
            EventTriggerListener.Get(m_Button).onClick = (_, _) =>
            {
                m_Callback?.Invoke();
                m_Dialog?.SetActive(false);
            };
        }
        if (m_ServerDownBtn is not null)
        {
            EventTriggerListener.Get(m_ServerDownBtn).onClick = (_, _) =>
            {
                m_ServerDown?.SetActive(false);
                PlatformHelper.quitGame();
            };
        }
    }

    protected override void Start()
    {
        TurnAutoLogin();
        SetText(m_TipsL, "正在初始化");
        SetText(m_TipsR, "");
        SetText(m_ProgressBarLbl, "");
    }

    /// <summary>
    /// A restart shortly after the time stored under "reBeginTime" logs in by itself: "isAutoLogin" becomes
    /// true and the stored time is pushed far into the past; otherwise "isAutoLogin" becomes false. A stored
    /// value that cannot be read is reported and left alone.
    /// </summary>
    private static void TurnAutoLogin()
    {
        // Without a stored restart time the auto-login marker is not touched either.
        if (!Engine.Prefs.HasKey(ReBeginTimeKey))
            return;
        string stored = Engine.Prefs.GetString(ReBeginTimeKey);
        if (!TryReadValue(stored, out long then))
        {
            EngineConsole.LogWarning("The stored restart time is not readable; the auto-login marker stays as it is: " + stored);
            return;
        }
        long now = DateTimeOffset.UtcNow.ToUnixTimeSeconds();
        // With 1000 stored, a start at 1050 gives 50 and turns the marker on; a start at 1100
        // gives 100 and turns it off.
        if (now - then < AutoLoginWindowSeconds)
        {
            Engine.Prefs.SetString(AutoLoginKey, "{\"value\":true}");
            // Leaves a time long past, so the next start finds the window closed and one restart
            // grants only one automatic login.
            Engine.Prefs.SetString(ReBeginTimeKey, "{\"value\":100}");
        }
        else
        {
            Engine.Prefs.SetString(AutoLoginKey, "{\"value\":false}");
        }
        Engine.Prefs.Save();
    }

    /// <summary>
    /// Accepts only an object such as {"value":1000} whose value is a whole number that fits a
    /// long. A missing property, a quoted number or 1.5 gives false.
    /// </summary>
    private static bool TryReadValue(string json, out long value)
    {
        value = 0;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            // The kinds are tested first because TryGetProperty throws on a non-object and
            // TryGetInt64 on a non-number, and the catch below covers only JsonException.
            return doc.RootElement.ValueKind == JsonValueKind.Object
                && doc.RootElement.TryGetProperty("value", out JsonElement v)
                && v.ValueKind == JsonValueKind.Number
                && v.TryGetInt64(out value);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>The member name of a state, or its number when it has none.</summary>
    public static string StateName(int state) =>
        state >= 0 && state < s_stateNames.Length ? s_stateNames[state] : state.ToString(s_inv);

    /// <summary>
    /// Null arguments become an empty array, so the branches need to check only the length. The
    /// callback is stored before the branch is chosen, so it is replaced even when a state lacks
    /// its arguments and shows nothing.
    /// </summary>
    public void SetState(int kState, Action? kCallbck, object[]? kArgs)
    {
        object[] args = kArgs ?? [];
        m_Callback = kCallbck;
        DebugProcess.addLog("Patching State  is:--------- " + StateName(kState));
        switch ((State)kState)
        {
            case State.Server_Check:
            case State.Download_Version:
                SetText(m_TipsL, "更新检查中...");
                SetText(m_TipsR, "");
                break;
            case State.Version_Miss:
                ShowDialog("", "检测<color=#FF0000> 更新失败</color>，请退出游戏稍后重试\r\n如有问题，请加QQ群 <color=#00ffff>" + supportGroup + "</color>", "确 定");
                break;
            case State.Download_DiffFile:
                // Without a readable size the dialog is not opened; ReadFloat has already logged
                // the reason.
                if (!ReadFloat(args, 0, kState, out float size))
                    break;
                ShowDialog("发现更新", "本次更新共 <color=#00FFFF>" + convertSize(size) + "</color>\r\n建议您在WIFI连接下，进行下载", "确 定");
                break;
            case State.DiffFile_Miss:
            case State.Asset_Miss:
                ShowDialog("", "更新内容出现问题，是否重新下载？", "确 定");
                break;
            case State.Download_Asset:
                ShowDownload(args, kState);
                break;
            case State.Download_End:
                SetText(m_TipsL, "更新完成");
                SetText(m_TipsR, "");
                SetProgress(1f);
                break;
            case State.FullUpdateFromChannel:
                ShowDialog("", "当前客户端 <color=#FF0000> 版本过低</color>\r\n请下载<color=#00ffff> 最新版本</color>，进行体验", "前 往");
                break;
            case State.Network_Error:
                ShowDialog("", "尊敬的用户，十分抱歉\r\n您当前的<color=#FF0000> 网络异常</color>，请稍后重试", "确 定");
                break;
            case State.Network_Error_Retry:
                // Closing the dialog counts as a retry just like the confirm button; only cancel
                // quits the application.
                ShowTwoButtonDialog(m_Dialog2, "尊敬的用户，十分抱歉\r\n您当前的<color=#FF0000> 网络异常</color>，请检查网络后重试", "退 出", "重 试",
                    cancel: PlatformHelper.quitGame, confirm: kCallbck, close: kCallbck);
                break;
            case State.Exit_Game:
                // Cancel and close carry no action, so they only hide the dialog.
                ShowTwoButtonDialog(m_Dialog3, "是否退出游戏？", "取 消", "确 定", cancel: null, confirm: kCallbck, close: null);
                break;
            case State.FullUpdateIOS:
                ShowDialog("", "当前客户端 <color=#FF0000>版本过低</color>\r\n请前往<color=#00ffff> AppStore </color>下载最新版本", "前 往");
                break;
            case State.ResError:
                ShowDialog("", "更新 <color=#FF0000>发生错误</color>\r\n请重启游戏再次更新，如有问题\r\n请加QQ群 <color=#00ffff>" + supportGroup + "</color>", "确 定");
                break;
            case State.Text:
                ShowText(args);
                break;
            // The description is not set here, so the dialog shows whatever text it last held, for
            // instance one given through SetDesc.
            default:
                m_Dialog?.SetActive(true);
                SetText(m_Title, "");
                SetText(m_BtnText, "确 定");
                break;
        }
    }

    /// <summary>State 6: received and total sizes with the speed, and the share received as progress.</summary>
    private void ShowDownload(object[] args, int state)
    {
        if (args.Length < 2)
            return;
        // The total comes first in the arguments, although the received size is shown first.
        if (!ReadFloat(args, 0, state, out float total) || !ReadFloat(args, 1, state, out float received))
            return;
        float c = 0f, speed = 0f;
        // The fourth argument is divided by the third, so the third must be above 0 or the speed
        // is left out. Arguments 50, 20, 2, 3 show "20.0M/50.0M  1.5M/S" and a progress of 0.4.
        bool withSpeed = args.Length >= 4 && ReadFloat(args, 2, state, out c) && ReadFloat(args, 3, state, out speed) && c > 0f;
        SetText(m_TipsL, "更新中：");
        SetText(m_TipsR, withSpeed
            ? convertSize(received) + "/" + convertSize(total) + "  " + convertSize(speed / c) + "/S"
            : convertSize(received) + "/" + convertSize(total));
        // Nothing to download counts as done.
        SetProgress(total > 0f ? received / total : 1f);
    }

    /// <summary>State 17: a status text and, with a second argument, a whole percentage.</summary>
    private void ShowText(object[] args)
    {
        if (args.Length == 0)
        {
            EngineConsole.LogWarning("Update screen state Text without a text");
            return;
        }
        string text = Convert.ToString(args[0], s_inv) ?? "";
        EngineConsole.Log(text + DateTime.Now.Ticks.ToString(s_inv));
        SetText(m_TipsL, text);
        // The cast drops the fraction before dividing: 50.7 becomes 50 and sets the progress to
        // 0.5. Without a readable percentage the bar stays where it was.
        if (args.Length >= 2 && ReadFloat(args, 1, (int)State.Text, out float percent))
            SetProgress((int)percent / 100f);
    }

    /// <summary>
    /// Only fills in and opens the dialog; its button was wired in OnEnable and runs the callback
    /// SetState has just stored.
    /// </summary>
    private void ShowDialog(string title, string desc, string button)
    {
        m_Dialog?.SetActive(true);
        SetText(m_Title, title);
        SetText(m_Desc, desc);
        SetText(m_BtnText, button);
    }

    /// <summary>
    /// Finds the parts by their paths below the dialog, so renaming or moving those children breaks
    /// the link; a part not found is skipped. The buttons are bound anew at each showing, which
    /// ties them to the current actions.
    /// </summary>
    private static void ShowTwoButtonDialog(GameObject? dialog, string message, string cancelLabel, string confirmLabel,
        Action? cancel, Action? confirm, Action? close)
    {
        if (dialog is null)
            return;
        dialog.SetActive(true);
        Transform t = dialog.Transform;
        SetText(t.Find("Text")?.GameObject.GetComponent<Text>(), message);
        SetText(t.Find("bottom/cancleBtn/Text")?.GameObject.GetComponent<Text>(), cancelLabel);
        SetText(t.Find("bottom/firmBtn/Text")?.GameObject.GetComponent<Text>(), confirmLabel);
        Bind(t.Find("bottom/cancleBtn")?.GameObject, () =>
        {
            // Hidden before the action runs, so an action that opens this dialog again is not
            // undone.
            dialog.SetActive(false);
            cancel?.Invoke();
        });
        Bind(t.Find("bottom/firmBtn")?.GameObject, () =>
        {
            dialog.SetActive(false);
            confirm?.Invoke();
        });
        Bind(t.Find("closeBtn")?.GameObject, () =>
        {
            dialog.SetActive(false);
            close?.Invoke();
        });
    }

    /// <summary>Makes <paramref name="action"/> the only click action of a dialog button.</summary>
    private static void Bind(GameObject? go, Action action)
    {
        if (go is null)
            return;
        if (go.GetComponent<Button>() is { } button)
        {
            // The dialog object is reused, so without this the callbacks of earlier showings would
            // run as well.
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(action);
        }
        else
        {
            EventTriggerListener.Get(go).onClick = (_, _) => action();
        }
    }

    /// <summary>
    /// Converts one argument with the invariant culture, so the string "12.5" reads the same on
    /// every device. A missing, unconvertible or non-finite argument logs a warning and gives false
    /// with value 0; a null element converts to 0 and is accepted.
    /// </summary>
    private static bool ReadFloat(object[] args, int index, int state, out float value)
    {
        value = 0f;
        if (index >= args.Length)
        {
            EngineConsole.LogWarning("Update screen state " + StateName(state) + " lacks argument " + index.ToString(s_inv));
            return false;
        }
        try
        {
            value = Convert.ToSingle(args[index], s_inv);
            // NaN and infinity fall through to the same warning as a failed conversion.
            if (float.IsFinite(value))
                return true;
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException)
        {
        }
        EngineConsole.LogWarning("Update screen state " + StateName(state) + ": argument " + index.ToString(s_inv) + " is not a number: " + args[index]);
        value = 0f;
        return false;
    }

    public void SetDesc(string desc) => SetText(m_Desc, desc);

    /// <summary>
    /// Takes a share from 0 to 1. The label cuts off the fraction instead of rounding, so 0.999
    /// shows "99%" and "100%" appears only at 1.
    /// </summary>
    public void SetProgress(float fProgress)
    {
        if (m_ProgressBar is not null)
            m_ProgressBar.Value = fProgress;
        SetText(m_ProgressBarLbl, ((int)(fProgress * 100f)).ToString(s_inv) + "%");
    }

    /// <summary>A size given in megabytes as text with one decimal: G from 1000, M from 1, K from 0.001, else B.</summary>
    public static string convertSize(float size)
    {
        // Units step by 1000, not 1024: 1536 gives "1.5G", 0.5 gives "500.0K" and 0.0005 gives
        // "500.0B". The unit is chosen before rounding and N1 groups thousands, so 999.99 reads
        // "1,000.0M".
        if (size >= 1000f)
            return (size / 1000f).ToString("N1", s_inv) + "G";
        if (size >= 1f)
            return size.ToString("N1", s_inv) + "M";
        if ((double)size >= 0.001)
            return (size * 1000f).ToString("N1", s_inv) + "K";
        return (size * 1000000f).ToString("N1", s_inv) + "B";
    }

    /// <summary>
    /// Sets the flags of both platforms together, whichever one is running, and hides m_ImagePlayer
    /// during a review.
    /// </summary>
    public void SetReview(bool isReview)
    {
        AppConst.IsAndroidReview = isReview;
        AppConst.IsIOSReview = isReview;
        m_ImagePlayer?.SetActive(!isReview);
    }

    /// <summary>True while a dialog or the server-down panel is open: the screen waits for the player.</summary>
    public bool WaitsForPlayer => IsOpen(m_Dialog) || IsOpen(m_Dialog2) || IsOpen(m_Dialog3) || IsOpen(m_ServerDown);

    /// <summary>
    /// A panel whose parent is inactive counts as closed, even if it is itself switched on.
    /// </summary>
    private static bool IsOpen(GameObject? panel) => panel is not null && IsAlive(panel) && panel.ActiveInHierarchy;

    /// <summary>
    /// Works beside SetState and leaves the state's callback alone; the panel's button, wired in
    /// OnEnable, quits the application.
    /// </summary>
    public void SetServerDown(string desc)
    {
        m_ServerDown?.SetActive(true);
        SetText(m_ServerDownTip, desc);
    }

    void ISdkStartScreen.SetDescription(string text) => SetDesc(text);

    /// <summary>
    /// Implemented explicitly because the class already has a public field of this name holding the
    /// widget; the interface sees its text, empty when there is no widget.
    /// </summary>
    string IStartupScreen.m_Desc
    {
        get => m_Desc?.Content ?? "";
        set => SetDesc(value);
    }

    /// <summary>
    /// Passes no arguments, so Download_DiffFile, Download_Asset and Text display nothing new when
    /// set this way.
    /// </summary>
    void ISdkStartScreen.SetState(int state, Action? callback) => SetState(state, callback, []);

    private static void SetText(Text? t, string value)
    {
        if (t is not null)
            t.Content = value;
    }
}
