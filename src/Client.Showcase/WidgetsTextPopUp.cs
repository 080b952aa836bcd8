/*
 * Start builds a separate UI camera and moves the parent canvas onto it; Update then drives the
 * rest by counting frames. From frame 10 to frame 40 it times the page alone, then Open builds the
 * pop-up under an inactive root and activates it. After that, Update polls the backdrop until its
 * still exists and logs the result once. The one stopwatch serves both measurements, so the page
 * average has to be taken before Open restarts it.
 */
using System.Diagnostics;
using Engine;
using Engine.Assets;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// The pop-up of the "text" widgets page: the page's canvas is rendered by a UI camera
/// ("GameMain/UICamera", with its blur effect) over the page's other camera, and after
/// <see cref="OpenAtFrame"/> frames a pop-up opens over a blurred still of the page: a backdrop
/// (<see cref="GenBlur"/>) and a panel with a title and a close button, growing in
/// (<see cref="TweenForPop"/>). When the backdrop shows, the log says how long the capture took.
/// </summary>
public sealed class WidgetsTextPopUp : Behaviour
{
    public const int OpenAtFrame = 40;
    public const string ShaderBundle = "effect/shaders";

    /// <summary>Where the panel lies in a 1280 × 720 window, in pixels from the top left: x, y, width, height.</summary>
    public static readonly (int X, int Y, int Width, int Height) PanelPixels = (400, 220, 480, 280);

    private int _frames;
    private GenBlur? _backdrop;
    private readonly Stopwatch _clock = new();
    private int _openedAt;
    private bool _reported;

    protected override void Start()
    {
        var main = new GameObject("GameMain");
        var camObject = new GameObject("UICamera") { Layer = 5 };
        camObject.Transform.SetParent(main.Transform, false);
        camObject.Transform.Position = new Vector3(0f, 0f, -1000f);
        var cam = camObject.AddComponent<Camera>()!;
        cam.Orthographic = true;
        cam.OrthographicSize = 5.4f;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 1000f;
        // Clearing only depth keeps the colours already drawn by the page's other camera, and this
        // camera draws over them. Its mask, 1 << 5, matches layer 5 given to its own object.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.CullingMask = 1 << 5;
        cam.Depth = 10;
        var blur = camObject.AddComponent<RapidBlurEffect>()!;
        blur.CurShader = LoadBlurShader();
        // The effect gets its shader but stays off, so the page's ordinary frames are not blurred
        // by it.
        blur.Enabled = false;

        if (Transform.Parent?.GameObject.GetComponent<Canvas>() is { } canvas)
        {
            canvas.RenderMode = RenderMode.ScreenSpaceCamera;
            canvas.WorldCamera = cam;
            // The plane distance has to stay between the near and far clip planes (0.3 and 1000),
            // or the canvas would be clipped away.
            canvas.PlaneDistance = 100f;
        }
    }

    /// <summary>
    /// The listed load failures give a warning and null, so the page still runs; other exception
    /// types pass through to Start.
    /// </summary>
    private static Shader? LoadBlurShader()
    {
        string path = Path.Combine(Application.StreamingAssetsPath, ShaderBundle + AppConst.ABPostfix);
        AssetBundle? bundle = null;
        try
        {
            bundle = AssetBundle.LoadFromFile(path);
            return bundle.LoadAsset<Shader>((RapidBlurEffect.ShaderFolder + "RapidBlurEffect.shader").ToLowerInvariant());
        }
        catch (Exception e) when (e is IOException or AssetLoadException or InvalidDataException or UnauthorizedAccessException)
        {
            EngineConsole.LogWarning("The blur shader cannot be loaded (the backdrop stays sharp): " + e.Message);
            return null;
        }
        finally
        {
            // Passing false releases the bundle but leaves the loaded shader alive, which the
            // caller still needs. The bundle is null here when opening it threw.
            bundle?.Unload(false);
        }
    }

    protected override void Update()
    {
        // The counter rises before the test, so the first Update is frame 1. At frame 40 the
        // elapsed time is divided by 40 - 10 = 30 frames; the guard gives 0 if OpenAtFrame is set
        // to 10 or less, where no timing has started.
        if (++_frames == OpenAtFrame)
        {
            // the frames before the pop-up, for comparison: the page alone
            _pageFrameMs = _frames > SettledFrame ? _clock.Elapsed.TotalMilliseconds / (_frames - SettledFrame) : 0;
            Open();
        }
        else if (_frames == SettledFrame)
        {
            _clock.Restart();
        }
        // Reports only once the pop-up has been opened, no GenBlur capture is counted as running
        // and the backdrop holds a texture. This also runs in the same Update as Open, so a frame
        // count of 0 is possible.
        if (_backdrop is null || _reported || GenBlur.GeningCount != 0 || _backdrop.Ri?.Texture is not Texture still) return;
        _reported = true;
        EngineConsole.Log($"Pop-up backdrop captured from {Screen.Width} x {Screen.Height} into {still.Width} x {still.Height} in {_frames - _openedAt} frames, {_clock.Elapsed.TotalMilliseconds:F1} ms (the page alone: {_pageFrameMs:F1} ms a frame)");
    }

    private const int SettledFrame = 10;
    private double _pageFrameMs;

    private void Open()
    {
        var root = Stretch("PopUp", (RectTransform)Transform);
        // The root stays inactive while its children and components are added, so nothing in it
        // starts on a half-built tree.
        root.GameObject.SetActive(false);
        root.GameObject.AddComponent<TweenForPop>();

        // The backdrop is created before the panel because later siblings draw on top.
        var back = Stretch("Back", root);
        _backdrop = back.GameObject.AddComponent<GenBlur>();

        var panel = (RectTransform)GameObject.CreateWith<RectTransform>("Panel").Transform;
        panel.SetParent(root, false);
        // Centring is what gives PanelPixels its corner: (1280 - 480) / 2 = 400 and (720 - 280) /
        // 2 = 220. Only the width and height are read here, so a new size needs a new X and Y too.
        panel.AnchorMin = panel.AnchorMax = panel.Pivot = new Vector2(0.5f, 0.5f);
        panel.SizeDelta = new Vector2(PanelPixels.Width, PanelPixels.Height);
        panel.GameObject.AddComponent<Image>()!.Color = new Color(0.13f, 0.2f, 0.33f, 1f);
        var title = Child("Title", panel, new Vector2(0f, 60f), new Vector2(440f, 70f)).GameObject.AddComponent<Text>()!;
        title.FontSize = 40;
        title.Color = Color.white;
        title.Alignment = TextAnchor.MiddleCenter;
        title.Content = "比赛暂停 Paused";
        var close = Child("Close", panel, new Vector2(0f, -70f), new Vector2(200f, 64f));
        close.GameObject.AddComponent<Image>()!.Color = new Color(0.2f, 0.55f, 0.95f, 1f);
        var button = close.GameObject.AddComponent<Button>()!;
        var caption = Child("Caption", close, Vector2.zero, new Vector2(200f, 64f)).GameObject.AddComponent<Text>()!;
        caption.FontSize = 30;
        caption.Color = Color.white;
        caption.Alignment = TextAnchor.MiddleCenter;
        caption.Content = "继续 Resume";
        var popUp = root.GameObject;
        // Closing only deactivates the pop-up; its objects remain.
        button.OnClick.AddListener(() => popUp.SetActive(false));

        _openedAt = _frames;
        // Restarted just before activation, so the time spent building the objects is not counted.
        _clock.Restart();
        popUp.SetActive(true);
    }

    /// <summary>
    /// Anchors on the parent's corners with a zero size delta make the rectangle follow the
    /// parent's size.
    /// </summary>
    private static RectTransform Stretch(string name, RectTransform parent)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        return rt;
    }

    /// <summary>
    /// The position is the offset between the two centres, with y pointing up: the title at 60 sits
    /// above the panel's middle, the button at -70 below it.
    /// </summary>
    private static RectTransform Child(string name, RectTransform parent, Vector2 at, Vector2 size)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = size;
        rt.AnchoredPosition = at;
        return rt;
    }
}
