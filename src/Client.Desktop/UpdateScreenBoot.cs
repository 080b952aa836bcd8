using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Desktop;

/// <summary>
/// Shows the update screen alone, from its template in the shipped content, in one state with sample
/// arguments (sizes and speed for a download, a retry and an error dialog that only log their buttons),
/// for looking at the screen and for screenshots.
/// </summary>
public static class UpdateScreenBoot
{
    public const string TemplateBundle = "prefabs/update";
    public const string TemplateName = "HotupdateUI";

    /// <summary>Builds the canvas, the event system and the screen; false (logged) when the template cannot be loaded.</summary>
    public static bool Show(int state)
    {
        ComponentTypes.RegisterAssembly(typeof(HotupdateUI).Assembly);
        string path = Path.Combine(Application.StreamingAssetsPath, TemplateBundle + AppConst.ABPostfix);
        GameObject screen;
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            ObjectTemplate template = bundle.LoadAsset<ObjectTemplate>(TemplateName)
                ?? throw new AssetLoadException("'" + path + "' holds no template '" + TemplateName + "'");
            var canvas = GameObject.CreateWith<RectTransform>("UpdateCanvas");
            canvas.AddComponent<Canvas>();
            var scaler = canvas.AddComponent<CanvasScaler>();
            scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
            scaler.ReferenceResolution = new Vector2(1280f, 720f);
            scaler.MatchWidthOrHeight = 0.5f;
            canvas.AddComponent<GraphicRaycaster>();
            new GameObject("EventSystem").AddComponent<EventSystem>();
            screen = template.Instantiate(canvas.Transform);
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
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
        ui.SetState(state, log, args);
    }
}
