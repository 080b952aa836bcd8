using Engine;
using Engine.Desktop;
using Engine.Assets;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// The scene the UI screenshot test films: a screen camera clearing the background, a small 3D
/// view (a camera on its own layer rendering a lit, turning cube into a render texture shown by a
/// raw image, and the same stage through a viewport camera in the corner) and, on an overlay
/// canvas at the game's 1920x1080 reference, a Chinese rich-text label with a colour span, buttons
/// (OK lights the status lamp, Cancel puts it out), a slider, a toggle group, a scroll view with
/// twenty items laid out by a vertical layout group and a content size fitter, two input fields
/// (one focused with its caret, one empty showing its placeholder) and a dropdown whose list opens
/// on the first frame.
/// </summary>
public sealed class UiTestScene
{
    /// <summary>The rich-text label: a red span, then plain text.</summary>
    public const string Notice = "<color=#FF0000> 网络异常</color> 请检查网络";

    private static readonly Color Panel = new(0.16f, 0.19f, 0.25f, 0.95f);
    private static readonly Color Field = new(0.93f, 0.94f, 0.96f, 1f);
    private static readonly Color Accent = new(0.2f, 0.55f, 0.95f, 1f);
    private static readonly Color Ink = new(0.92f, 0.94f, 0.98f, 1f);
    private static readonly Color DarkInk = new(0.12f, 0.14f, 0.18f, 1f);
    private static readonly Color Hint = new(0.5f, 0.53f, 0.6f, 1f);

    /// <summary>Colour of the status lamp when out, and when lit by the OK button.</summary>
    public static readonly Color LampOff = new(0.3f, 0.32f, 0.36f, 1f), LampOn = new(0.2f, 0.85f, 0.35f, 1f);

    /// <summary>The layer the 3D view's objects live on (the screen camera does not draw it).</summary>
    public const int ViewLayer = 9;

    private UiTestScene() { }

    /// <summary>The render texture the 3D view's camera draws into.</summary>
    public RenderTexture View { get; private set; } = null!;
    public Engine.UI.Text NoticeLabel { get; private set; } = null!;
    public Button OkButton { get; private set; } = null!;
    public Button CancelButton { get; private set; } = null!;
    public Image StatusLamp { get; private set; } = null!;
    public Slider Volume { get; private set; } = null!;

    /// <summary>The quality toggles, low to high (the middle one starts on).</summary>
    public Toggle[] Quality { get; } = new Toggle[3];
    public ScrollRect List { get; private set; } = null!;
    public InputField NameField { get; private set; } = null!;
    public InputField NoteField { get; private set; } = null!;
    public Dropdown Team { get; private set; } = null!;

    /// <summary>Builds the scene in the host's runtime.</summary>
    public static UiTestScene Build(DesktopHost host)
    {
        var scene = new UiTestScene();
        var screenCamera = new GameObject("Main Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        screenCamera.ClearFlags = CameraClearFlags.SolidColor;
        screenCamera.BackgroundColor = new Color(0.09f, 0.11f, 0.15f, 1f);
        screenCamera.CullingMask = ~(1 << ViewLayer);
        screenCamera.Depth = 0f;

        scene.View = Build3DView();
        scene.BuildCanvas();

        // The same stage through a viewport camera in the lower-right corner of the screen.
        var corner = new GameObject("Corner Camera").AddComponent<Camera>();
        corner.Rect = new Rect(0.74f, 0.04f, 0.24f, 0.3f);
        corner.CullingMask = 1 << ViewLayer;
        corner.ClearFlags = CameraClearFlags.SolidColor;
        corner.BackgroundColor = new Color(0.2f, 0.2f, 0.26f, 1f);
        corner.Depth = 1f;
        corner.Transform.Position = new Vector3(-3.5f, 3.5f, -3.5f);
        corner.Transform.LookAt(Vector3.zero);
        return scene;
    }

    /// <summary>On the first frame (the event system is up): the name field takes the keyboard, the list scrolls a little and the dropdown opens.</summary>
    private sealed class Opening : Behaviour
    {
        public UiTestScene Scene = null!;

        protected override void Start()
        {
            Scene.NameField.ActivateInputField();
            Scene.List.VerticalNormalizedPosition = 0.97f;
            Scene.Team.Show();
        }
    }

    // ---- the canvas ------------------------------------------------------------------------------

    private void BuildCanvas()
    {
        var root = GameObject.CreateWith<RectTransform>("UI Root");
        var canvas = root.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.ScreenSpaceOverlay;
        var scaler = root.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new Vector2(1920f, 1080f);
        scaler.MatchWidthOrHeight = 0.5f;
        root.AddComponent<GraphicRaycaster>();
        var events = new GameObject("EventSystem");
        events.AddComponent<EventSystem>();
        Transform ui = root.Transform;

        // Title: the rich-text notice with its red span.
        NoticeLabel = Label(ui, "Notice", Notice, 52, Ink, 60, 40, 1000, 70, TextAnchor.MiddleLeft);
        Label(ui, "Subtitle", "界面测试 UI test scene", 28, new Color(0.65f, 0.7f, 0.8f, 1f), 60, 110, 800, 40, TextAnchor.MiddleLeft);

        // Buttons and the lamp they switch.
        OkButton = Button(ui, "OK Button", "确定 OK", 60, 190, Accent);
        CancelButton = Button(ui, "Cancel Button", "取消 Cancel", 330, 190, new Color(0.45f, 0.48f, 0.55f, 1f));
        StatusLamp = Box(ui, "Status Lamp", 600, 205, 40, 40, LampOff).GameObject.GetComponent<Image>()!;
        StatusLamp.RaycastTarget = false;
        var lamp = StatusLamp;
        OkButton.OnClick.AddListener(() => lamp.Color = LampOn);
        CancelButton.OnClick.AddListener(() => lamp.Color = LampOff);

        // Slider at 60 %.
        Label(ui, "Slider Label", "音量 Volume", 28, Ink, 60, 300, 240, 40, TextAnchor.MiddleLeft);
        Volume = Slider(ui, 300, 312, 0.6f);

        // Toggle group: one of three.
        Label(ui, "Quality Label", "画质 Quality", 28, Ink, 60, 380, 240, 40, TextAnchor.MiddleLeft);
        var groupNode = Node(ui, "Quality Group", 300, 380, 600, 40);
        var group = groupNode.GameObject.AddComponent<ToggleGroup>();
        string[] names = ["低 Low", "中 Mid", "高 High"];
        for (int i = 0; i < names.Length; i++) Quality[i] = Toggle(groupNode, names[i], i * 190, group, i == 1);

        // Input fields: one with text (focused on the first frame, so its caret shows), one empty with its placeholder.
        Label(ui, "Name Label", "名字 Name", 28, Ink, 60, 460, 240, 40, TextAnchor.MiddleLeft);
        NameField = InputField(ui, "Name Field", 300, 452, "输入名字 Enter a name");
        NameField.Text = "张伟 Zhang Wei";
        Label(ui, "Note Label", "备注 Note", 28, Ink, 60, 540, 240, 40, TextAnchor.MiddleLeft);
        NoteField = InputField(ui, "Note Field", 300, 532, "输入备注 Enter a note");
        NoteField.CharacterLimit = 40;

        // Dropdown: opened on the first frame, its list drawn by its own canvas above the rest.
        Label(ui, "Team Label", "球队 Team", 28, Ink, 60, 620, 240, 40, TextAnchor.MiddleLeft);
        Team = Dropdown(ui, 300, 612, ["红队 Red team", "蓝队 Blue team", "绿队 Green team"]);
        // Later in the root canvas than the dropdown, yet under the open list, whose canvas sorts above.
        Label(ui, "Under List", "打开的列表盖住这一行 The open list covers this line", 28, Hint, 300, 700, 900, 40, TextAnchor.MiddleLeft);

        ScrollView(ui);

        // The 3D view: the render texture on a raw image, with a caption.
        var frame = Box(ui, "3D View Frame", 1520, 40, 360, 290, Panel);
        Label(frame, "Caption", "3D 视图 view", 26, Ink, 12, 4, 336, 36, TextAnchor.MiddleLeft);
        var raw = Node(frame, "3D View", 10, 44, 340, 236).GameObject.AddComponent<RawImage>();
        raw.Texture = View;

        events.AddComponent<Opening>().Scene = this;
    }

    /// <summary>Twenty items in a clipped viewport: a vertical layout group places them, a content size fitter sizes the content, a scrollbar follows.</summary>
    private void ScrollView(Transform ui)
    {
        var scroll = Box(ui, "Scroll View", 1120, 40, 360, 560, Panel);
        var viewport = Node(scroll, "Viewport", 0, 0, 330, 560);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Node(viewport, "Content", 0, 0, 330, 0);
        var layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        layout.Padding = new RectOffset(8, 8, 8, 8);
        layout.Spacing = 8f;
        layout.ChildControlWidth = true;
        layout.ChildControlHeight = true;
        layout.ChildForceExpandWidth = true;
        layout.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 1; i <= 20; i++)
        {
            var item = Box(content, "Item " + i, 0, 0, 314, 56, i % 2 == 0 ? new Color(0.24f, 0.28f, 0.36f, 1f) : new Color(0.28f, 0.33f, 0.42f, 1f));
            item.GameObject.AddComponent<LayoutElement>().PreferredHeight = 56f;
            Label(item, "Label", "条目 Item " + i, 26, Ink, 16, 0, 280, 56, TextAnchor.MiddleLeft);
        }

        var barNode = Box(scroll, "Scrollbar", 334, 4, 22, 552, new Color(0.1f, 0.12f, 0.16f, 1f));
        var handleArea = Node(barNode, "Sliding Area", 0, 0, 22, 552);
        var handle = Box(handleArea, "Handle", 0, 0, 0, 0, new Color(0.6f, 0.65f, 0.75f, 1f)); // sized by its anchors
        var bar = barNode.GameObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        bar.TargetGraphic = handle.GameObject.GetComponent<Image>();
        bar.ScrollDirection = Scrollbar.Direction.BottomToTop;

        List = scroll.GameObject.AddComponent<ScrollRect>();
        List.Content = content;
        List.Viewport = viewport;
        List.Horizontal = false;
        List.Vertical = true;
        List.Movement = ScrollRect.MovementType.Elastic;
        List.ScrollSensitivity = 30f;
        List.VerticalScrollbar = bar;
    }

    /// <summary>A rect transform under <paramref name="parent"/> at (x, y) from its top-left corner, in reference pixels.</summary>
    private static RectTransform Node(Transform parent, string name, float x, float y, float w, float h)
    {
        var go = GameObject.CreateWith<RectTransform>(name);
        var rt = (RectTransform)go.Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = new Vector2(0f, 1f);
        rt.AnchorMax = new Vector2(0f, 1f);
        rt.Pivot = new Vector2(0f, 1f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x, -y);
        return rt;
    }

    private static RectTransform Box(Transform parent, string name, float x, float y, float w, float h, Color color)
    {
        var rt = Node(parent, name, x, y, w, h);
        rt.GameObject.AddComponent<Image>().Color = color;
        return rt;
    }

    private static Engine.UI.Text Label(Transform parent, string name, string content, int size, Color color, float x, float y, float w, float h, TextAnchor alignment)
    {
        var text = Node(parent, name, x, y, w, h).GameObject.AddComponent<Engine.UI.Text>();
        text.SupportRichText = true;
        text.FontSize = size;
        text.Color = color;
        text.Alignment = alignment;
        text.Content = content;
        return text;
    }

    private static Button Button(Transform parent, string name, string caption, float x, float y, Color color)
    {
        var rt = Box(parent, name, x, y, 240, 70, color);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = rt.GameObject.GetComponent<Image>();
        Label(rt, "Text", caption, 30, Color.white, 0, 0, 240, 70, TextAnchor.MiddleCenter).RaycastTarget = false;
        return button;
    }

    private static InputField InputField(Transform parent, string name, float x, float y, string placeholder)
    {
        var rt = Box(parent, name, x, y, 420, 56, Field);
        var hint = Label(rt, "Placeholder", placeholder, 28, Hint, 16, 0, 388, 56, TextAnchor.MiddleLeft);
        var text = Label(rt, "Text", "", 28, DarkInk, 16, 0, 388, 56, TextAnchor.MiddleLeft);
        hint.RaycastTarget = text.RaycastTarget = false;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = rt.GameObject.GetComponent<Image>();
        field.TextComponent = text;
        field.Placeholder = hint;
        field.CaretWidth = 3;
        field.CaretColor = DarkInk;
        field.CaretBlinkRate = 0f; // a steady caret, so every screenshot shows it
        return field;
    }

    /// <summary>A dropdown with its template: a white panel, a clipped viewport and one item (background, checkmark, label).</summary>
    private static Dropdown Dropdown(Transform parent, float x, float y, string[] options)
    {
        var rt = Box(parent, "Dropdown", x, y, 420, 56, Field);
        var caption = Label(rt, "Label", "", 28, DarkInk, 16, 0, 320, 56, TextAnchor.MiddleLeft);
        var arrow = Label(rt, "Arrow", "▼", 24, DarkInk, 370, 0, 40, 56, TextAnchor.MiddleCenter);
        caption.RaycastTarget = arrow.RaycastTarget = false;

        const float itemHeight = 48f, pad = 4f;
        var template = Box(rt, "Template", 0, 58, 420, options.Length * itemHeight + 2 * pad, Color.white);
        var viewport = Node(template, "Viewport", 0, 0, 420, options.Length * itemHeight + 2 * pad);
        viewport.GameObject.AddComponent<RectMask2D>();
        var content = Node(viewport, "Content", 0, 0, 420, itemHeight + 2 * pad);
        var item = Node(content, "Item", pad, pad, 420 - 2 * pad, itemHeight);
        var background = Box(item, "Item Background", 0, 0, 420 - 2 * pad, itemHeight, Color.white);
        var check = Box(item, "Item Checkmark", 0, 0, 420 - 2 * pad, itemHeight, new Color(0.82f, 0.88f, 1f, 1f));
        var label = Label(item, "Item Label", "", 26, DarkInk, 16, 0, 380, itemHeight, TextAnchor.MiddleLeft);
        label.RaycastTarget = false;
        check.GameObject.GetComponent<Image>()!.RaycastTarget = false;
        var toggle = item.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = background.GameObject.GetComponent<Image>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        template.GameObject.SetActive(false);

        var dropdown = rt.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = rt.GameObject.GetComponent<Image>();
        dropdown.Template = template;
        dropdown.ItemText = label;
        dropdown.CaptionText = caption;
        dropdown.AddOptions(new List<string>(options));
        return dropdown;
    }

    private static Slider Slider(Transform parent, float x, float y, float value)
    {
        var background = Box(parent, "Slider", x, y, 420, 16, new Color(0.1f, 0.12f, 0.16f, 1f));
        var fillArea = Node(background, "Fill Area", 0, 0, 420, 16);
        var fill = Box(fillArea, "Fill", 0, 0, 0, 0, Accent); // sized by its anchors
        var handleArea = Node(background, "Handle Area", 0, -12, 420, 40);
        var handle = Box(handleArea, "Handle", 0, 0, 28, 0, Color.white); // height from its anchors
        var slider = background.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.HandleRect = handle;
        slider.TargetGraphic = handle.GameObject.GetComponent<Image>();
        slider.MinValue = 0f;
        slider.MaxValue = 1f;
        slider.Value = value;
        return slider;
    }

    private static Toggle Toggle(Transform parent, string caption, float x, ToggleGroup group, bool on)
    {
        var rt = Node(parent, caption, x, 0, 180, 40);
        var box = Box(rt, "Background", 0, 2, 36, 36, Field);
        var check = Box(box, "Checkmark", 7, 7, 22, 22, Accent);
        Label(rt, "Label", caption, 28, Ink, 46, 0, 134, 40, TextAnchor.MiddleLeft);
        var toggle = rt.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box.GameObject.GetComponent<Image>();
        toggle.Graphic = check.GameObject.GetComponent<Image>();
        toggle.Group = group;
        toggle.IsOn = on;
        return toggle;
    }

    // ---- the 3D view -----------------------------------------------------------------------------

    private static RenderTexture Build3DView()
    {
        var view = new RenderTexture(320, 240) { Name = "3D view" };
        var cam = new GameObject("View Camera").AddComponent<Camera>();
        cam.TargetTexture = view;
        cam.CullingMask = 1 << ViewLayer;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.16f, 0.22f, 0.3f, 1f);
        cam.FieldOfView = 45f;
        cam.Depth = -10f;
        cam.Transform.Position = new Vector3(3f, 2.6f, -4.5f);
        cam.Transform.LookAt(new Vector3(0f, 0.3f, 0f));

        var ground = new GameObject("View Ground") { Layer = ViewLayer };
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(6f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material("ground", Shader.Find("Standard")!) { Color = new Color(0.25f, 0.55f, 0.3f, 1f) };
        ground.Transform.Position = new Vector3(0f, -0.8f, 0f);

        var cube = new GameObject("View Cube") { Layer = ViewLayer };
        cube.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Cube(1.6f);
        cube.AddComponent<MeshRenderer>().SharedMaterial = new Material("cube", Shader.Find("Standard")!) { Color = new Color(0.9f, 0.42f, 0.2f, 1f) };
        cube.Transform.Rotation = Quaternion.Euler(0f, 30f, 0f);
        cube.AddComponent<TestSpin>().Axis = Vector3.up;

        var sparks = new GameObject("View Sparks") { Layer = ViewLayer }.AddComponent<ParticleSystem>();
        sparks.Transform.Position = new Vector3(0f, 0.9f, 0f);
        sparks.StartColor = new Color(1f, 0.9f, 0.3f, 1f);
        sparks.StartSpeed = 1.6f;
        sparks.StartSize = 0.18f;
        sparks.EmissionRate = 30f;

        var ring = new GameObject("View Ring") { Layer = ViewLayer }.AddComponent<LineRenderer>();
        ring.Loop = true;
        ring.PositionCount = 24;
        for (int i = 0; i < 24; i++)
        {
            float a = i * MathF.PI * 2f / 24f;
            ring.SetPosition(i, new Vector3(MathF.Cos(a) * 2.1f, -0.75f, MathF.Sin(a) * 2.1f));
        }
        ring.StartWidth = ring.EndWidth = 0.08f;
        ring.StartColor = new Color(1f, 0.95f, 0.4f, 1f);
        ring.EndColor = new Color(1f, 0.6f, 0.2f, 1f);
        return view;
    }
}
