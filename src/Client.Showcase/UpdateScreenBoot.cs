using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// Shows the update screen alone, from its template in the shipped content, in one state with sample
/// arguments (sizes and speed for a download, a retry and an error dialog that only log their buttons),
/// for looking at the screen and for screenshots.
/// </summary>
public static class UpdateScreenBoot
{
    public const string TemplateBundle = "prefabs/update";
    public const string TemplateName = "HotupdateUI";

    /// <summary>The reference resolution of the first scene's canvas scaler.</summary>
    public const float ReferenceWidth = 1920f, ReferenceHeight = 1080f;

    /// <summary>Builds the canvas, the event system and the screen; false (logged) when the template cannot be loaded.</summary>
    public static bool Show(int state)
    {
        string path = Path.Combine(Application.StreamingAssetsPath, TemplateBundle + AppConst.ABPostfix);
        GameObject screen;
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            ObjectTemplate template = bundle.LoadAsset<ObjectTemplate>(TemplateName)
                ?? throw new AssetLoadException("'" + path + "' holds no template '" + TemplateName + "'");
            // The same canvas as the first scene's UI root, and the same fitted canvas root, so that the
            // screen comes out exactly as the client road shows it.
            var canvas = GameObject.CreateWith<RectTransform>("UpdateCanvas");
            canvas.AddComponent<Canvas>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(ReferenceWidth, ReferenceHeight);
            scaler.MatchWidthOrHeight = 0f;
            canvas.AddComponent<GraphicRaycaster>();
            var root = GameObject.CreateWith<RectTransform>("CanvasRoot");
            var rootRect = (RectTransform)root.Transform;
            rootRect.SetParent(canvas.Transform, false);
            rootRect.AnchorMin = Vector2.zero;
            rootRect.AnchorMax = Vector2.one;
            rootRect.SizeDelta = Vector2.zero;
            rootRect.AnchoredPosition = Vector2.zero;
            UiRootFit.Compute(Screen.Width, Screen.Height, ReferenceWidth, false, 0f).Apply(rootRect);
            new GameObject("EventSystem").AddComponent<EventSystem>();
            screen = template.Instantiate(root.Transform);
        }
        catch (Exception e) when (e is AssetBundleException or IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogError("The update screen cannot be shown: " + e.Message);
            return false;
        }
        finally
        {
            bundle?.Unload(false);
        }
        var demo = screen.AddComponent<UpdateScreenDemo>();
        demo.state = state;
        return true;
    }
}

/// <summary>Sets the screen's state on its first frame, after the screen's own first-frame texts.</summary>
public sealed class UpdateScreenDemo : Behaviour
{
    public int state = UpdateScreenStates.Download_Asset;
    private bool m_done;

    /// <summary>Sample messages of the states whose dialog keeps the message its caller set (0, 11 and 12).</summary>
    public static readonly IReadOnlyDictionary<int, string> CallerMessages = new Dictionary<int, string>
    {
        [UpdateScreenStates.Updating] = "正在更新资源，请稍候\r\nUpdating the game's files, please wait",
        [UpdateScreenStates.Download_ObbExpand] = "正在准备扩展资源\r\nPreparing the expansion files",
        [UpdateScreenStates.Default] = "平台服务启动失败，请稍后重试\r\nThe platform services did not start; please try again later",
    };

    protected override void Update()
    {
        if (m_done || GetComponent<HotupdateUI>() is not { } ui)
            return;
        m_done = true;
        ui.SetReview(false);
        Action log = () => EngineConsole.Log("Update screen: the dialog's action runs");
        object[] args = state switch
        {
            UpdateScreenStates.Download_DiffFile => [356.4f],
            UpdateScreenStates.Download_Asset => [356.4f, 123.7f, 1, 2.35f],
            UpdateScreenStates.Text => ["加载本地资源中...", 50],
            _ => [],
        };
        if (state is UpdateScreenStates.Network_Error_Retry or UpdateScreenStates.ResError)
            ui.SetProgress(0.42f);
        // the states whose dialog shows the message its caller wrote first, as the start-up road does for a failed SDK
        if (CallerMessages.TryGetValue(state, out string? message))
            ui.SetDesc(message);
        ui.SetState(state, log, args);
    }
}
