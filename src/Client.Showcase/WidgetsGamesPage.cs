/*
 * Builds a page of small games in code and plays each one once. Start makes the panels through the
 * static helpers, and each game's builder returns the component that drives it, which the page
 * keeps in a field. Update then counts frames and gives the four kept games their fixed targets on
 * the second one. The cut-scene stands apart: its builder returns nothing, and its objects run on
 * their own components once their host is activated. The reel, lottery, ball and cut-scene report
 * through log callbacks set in the builders.
 */
using Engine;
using Engine.Assets;
using Engine.Playables;
using Engine.Tweening;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// The "games" widgets page, in place of the scripts: a slot reel that spins to cell 7, a lottery board
/// rolling onto cell 6, a prize wheel turned by 90 degrees, a kick ball flying into the keeper's zone,
/// and a cut-scene (the shipped "Timeline_Test_1") stepped to its stop at 2.5 s through its close camera.
/// The left half is UI; the right half shows the cut-scene's 3-D view.
/// </summary>
public sealed class WidgetsGamesPage : Behaviour
{
    /// <summary>
    /// LotteryTarget is an index from zero, while the cells in Board are labelled from one, so 5
    /// stops on the cell that reads 6. The reel needs no such shift, as its labels start at 0.
    /// </summary>
    public const int ReelTarget = 7, LotteryTarget = 5, WheelAngle = 90;
    public const float CutSceneStop = 2.5f;

    private OneArmBandit? m_reel;
    private Lottery? m_lottery;
    private Turntable? m_wheel;
    private KickBallControl? m_ball;
    private int m_frame;

    protected override void Start()
    {
        var root = (RectTransform)Transform;
        Panel(root, "Backdrop", 0, 0, 640, 720, new Color(0.07f, 0.08f, 0.12f, 1f));
        m_reel = Reel(root);
        m_lottery = Board(root);
        m_wheel = Wheel(root);
        m_ball = Pitch(root);
        CutScene();
    }

    protected override void Update()
    {
        // The first update goes by unused, which leaves the components added in Start a frame to
        // set themselves up and the reel's strip a layout pass. The counter equals 2 once, so the
        // games are not started again.
        if (++m_frame != 2)
            return;
        m_reel?.Play(ReelTarget);
        m_lottery?.Roll(LotteryTarget);
        m_wheel?.restartTurn(WheelAngle);
        m_ball?.KickBall(new Vector2(0.15f, 1f));
    }

    /// <summary>
    /// x and y give the lower left corner in the parent, but the pivot is the centre, so half the
    /// size is added: Board at (340, 400), 240 by 180, gets the anchored position (460, 490).
    /// Callers rely on that pivot, since the wheel turns about it and the pitch's colliders are
    /// centred on it.
    /// </summary>
    private static RectTransform Panel(Transform parent, string name, float x, float y, float w, float h, Color c)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = rt.AnchorMax = Vector2.zero;
        rt.Pivot = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        rt.AnchoredPosition = new Vector2(x + w / 2f, y + h / 2f);
        var image = rt.GameObject.AddComponent<Image>();
        image.Color = c;
        image.RaycastTarget = false;
        return rt;
    }

    /// <summary>
    /// Anchors on opposite corners and a zero size delta make the text fill its parent, so a label
    /// is sized by sizing the panel it is put in.
    /// </summary>
    private static Text Label(Transform parent, string text, int size, Color c)
    {
        var rt = (RectTransform)GameObject.CreateWith<RectTransform>("Label").Transform;
        rt.SetParent(parent, false);
        rt.AnchorMin = Vector2.zero;
        rt.AnchorMax = Vector2.one;
        rt.SizeDelta = Vector2.zero;
        var t = rt.GameObject.AddComponent<Text>();
        t.Content = text;
        t.FontSize = size;
        t.Alignment = TextAnchor.MiddleCenter;
        t.Color = c;
        t.RaycastTarget = false;
        return t;
    }

    private static void Caption(Transform parent, string text, float x, float y) =>
        Label(Panel(parent, "Caption", x, y, 260, 30, new Color(0f, 0f, 0f, 0f)), text, 20, new Color(0.85f, 0.88f, 0.95f, 1f));

    // A window of one cell over a strip of eleven cells (0 to 9 and 0 again, so the wrap is seamless).
    private static OneArmBandit Reel(RectTransform root)
    {
        Caption(root, "老虎机 → 7", 30, 600);
        var window = Panel(root, "ReelWindow", 110, 470, 100, 100, new Color(0.2f, 0.2f, 0.26f, 1f));
        // Clips the view to a single cell; the strip is 1100 high and would otherwise run over the
        // page.
        window.GameObject.AddComponent<RectMask2D>();
        var strip = (RectTransform)GameObject.CreateWith<RectTransform>("Strip").Transform;
        strip.SetParent(window, false);
        // With the pivot at the strip's top edge and the anchor at the window's bottom, y = 100
        // puts that edge level with the window's top, so cell 0 shows first. Raising y brings
        // later cells into view: y = 800 shows cell 7.
        strip.AnchorMin = strip.AnchorMax = new Vector2(0.5f, 0f);
        strip.Pivot = new Vector2(0.5f, 1f);
        strip.SizeDelta = new Vector2(100, 1100);
        strip.AnchoredPosition = new Vector2(0, 100);
        strip.GameObject.AddComponent<VerticalLayoutGroup>();
        for (int i = 0; i <= 10; i++)
        {
            // The zero position is provisional, because the strip's layout group places the cells
            // in child order.
            var cell = Panel(strip, "Cell" + i, 0, 0, 100, 100, i % 2 == 0 ? new Color(0.95f, 0.8f, 0.3f, 1f) : new Color(0.95f, 0.6f, 0.25f, 1f));
            Label(cell, (i % 10).ToString(), 56, new Color(0.15f, 0.1f, 0.1f, 1f));
        }
        var reel = strip.GameObject.AddComponent<OneArmBandit>();
        // Counts the distinct cells, not the eleven children, as the last child only repeats 0.
        reel.childNum = 10;
        reel.times = 3;
        reel.minTimes = reel.maxTimes = 0; // exactly times - 2 = one loop
        reel.duration = 1f;
        reel.finishedCallback = () => EngineConsole.Log("Reel at rest on " + reel.CurrentIndex);
        return reel;
    }

    private static Lottery Board(RectTransform root)
    {
        Caption(root, "抽奖格 → 6", 330, 600);
        var board = Panel(root, "Board", 340, 400, 240, 180, new Color(0.16f, 0.18f, 0.24f, 1f));
        var cursor = Panel(root, "Cursor", 0, 0, 64, 64, new Color(1f, 0.35f, 0.3f, 0.9f));
        // eight cells round the board, clockwise from the top left
        (float X, float Y)[] at = [(0, 120), (80, 120), (160, 120), (160, 60), (160, 0), (80, 0), (0, 0), (0, 60)];
        for (int i = 0; i < at.Length; i++)
        {
            // Names and labels follow the path order from one, so index 5, at (80, 0), is cell 6
            // in the middle of the bottom row. The margin of 8 puts its corner at (88, 8) on the
            // board.
            var cell = Panel(board, (i + 1).ToString(), at[i].X + 8, at[i].Y + 8, 60, 50, new Color(0.3f, 0.5f, 0.8f, 1f));
            Label(cell, (i + 1).ToString(), 26, Color.white);
        }
        cursor.SetAsLastSibling();
        var lottery = board.GameObject.AddComponent<Lottery>();
        lottery.count = at.Length;
        lottery.cursor = cursor;
        lottery.endCallback = () => EngineConsole.Log("Lottery stopped on cell " + (lottery.Current + 1));
        return lottery;
    }

    private static Turntable Wheel(RectTransform root)
    {
        Caption(root, "转盘 −90°", 30, 348);
        var disc = Panel(root, "Wheel", 90, 160, 160, 160, new Color(0.25f, 0.6f, 0.35f, 1f));
        Panel(disc, "Spoke", 70, 80, 20, 80, new Color(0.95f, 0.95f, 0.95f, 1f)); // points up at 0 degrees
        Panel(root, "Pointer", 160, 318, 20, 18, new Color(1f, 0.3f, 0.3f, 1f));
        var touch = Panel(root, "Touch", 60, 150, 30, 30, new Color(1f, 1f, 0.4f, 1f)).GameObject;
        var light = Panel(root, "Light", 250, 150, 30, 30, new Color(1f, 1f, 0.4f, 1f)).GameObject;
        touch.SetActive(false);
        light.SetActive(false);
        // The disc stays inactive while its components are added and wired, so that neither wakes
        // with its target, animation or listeners unset. It is activated again after the last of
        // them is in place.
        disc.GameObject.SetActive(false);
        var player = disc.GameObject.AddComponent<TweenPlayer>();
        player.Kind = TweenPlayerKind.LocalRotation;
        player.Target = disc;
        player.Duration = 1.2f;
        player.Ease = Ease.OutQuad;
        player.RotateMode = RotateMode.Euler;
        player.AutoPlay = false;
        var table = disc.GameObject.AddComponent<Turntable>();
        table.animation = player;
        table.touch = touch;
        table.light = light;
        player.OnStartEvent.AddListener(table.onStartEvent);
        player.OnCompleteEvent.AddListener(table.onCompleteEvent);
        disc.GameObject.SetActive(true);
        return table;
    }

    private static KickBallControl Pitch(RectTransform root)
    {
        Caption(root, "射门小游戏", 330, 340);
        var field = Panel(root, "Field", 340, 40, 240, 300, new Color(0.2f, 0.45f, 0.25f, 1f));
        var goal = Panel(field, "Goal", 40, 240, 160, 50, new Color(0.9f, 0.9f, 0.9f, 0.5f));
        // Collider sizes repeat the panel sizes by hand; change both together, or the zone that is
        // hit no longer matches the one that is seen.
        goal.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(160, 50);
        var keeper = Panel(field, "Keeper", 70, 160, 100, 40, new Color(0.95f, 0.75f, 0.2f, 0.8f));
        keeper.GameObject.AddComponent<BoxCollider2D>().Size = new Vector2(100, 40);
        var ball = Panel(field, "Ball", 100, 20, 40, 40, Color.white);
        var body = ball.GameObject.AddComponent<Rigidbody2D>();
        body.GravityScale = 0f;
        ball.GameObject.AddComponent<CircleCollider2D>().Radius = 20f;
        ball.GameObject.SetActive(false);
        var kick = ball.GameObject.AddComponent<KickBallControl>();
        kick.r1 = body;
        kick.initSpeed = 160f;
        kick.initScale = 1f;
        kick.scaleRatio = 0.004f;
        kick.minScale = 0.6f;
        // Panel has already turned the corner (100, 20) into the centre, so the stored start is
        // (120, 40) on the field.
        kick.initPosition = ball.AnchoredPosition;
        kick.onKickBall = (name, _) => EngineConsole.Log("Ball in zone " + name);
        ball.GameObject.SetActive(true);
        return kick;
    }

    // The cut-scene's 3-D view: a camera with a mixer, the two virtual cameras the timeline switches
    // between, five players, a keeper, the ball and its group; held at its stop.
    private static void CutScene()
    {
        var camera = new GameObject("CutSceneCamera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        camera.ClearFlags = CameraClearFlags.SolidColor;
        camera.BackgroundColor = new Color(0.45f, 0.62f, 0.82f, 1f);
        camera.Rect = new Rect(0.5f, 0f, 0.5f, 1f);
        camera.Transform.Position = new Vector3(0f, 6f, -10f);
        camera.Transform.LookAt(Vector3.zero);
        // A zero blend time makes each change of virtual camera a hard cut, so the held picture is
        // one camera's own view and not a mix.
        camera.GameObject.AddComponent<VirtualCameraMixer>().BlendTime = 0f;

        var ground = new GameObject("Pitch");
        ground.AddComponent<MeshFilter>().SharedMesh = PrimitiveMeshes.Plane(16f);
        ground.AddComponent<MeshRenderer>().SharedMaterial = Lit("pitch", new Color(0.22f, 0.5f, 0.26f, 1f));

        var ballGroup = new GameObject("BallGroup");
        var ball = Body("Ball", PrimitiveMeshes.Sphere(0.35f), new Color(1f, 1f, 1f, 1f), new Vector3(0f, 0.35f, 0f));
        ball.Transform.SetParent(ballGroup.Transform, false);
        ball.SetActive(false); // the activation track shows it from 1 s
        GameObject Player(string name, Color c) => Body(name, PrimitiveMeshes.Cube(0.8f), c, new Vector3(0f, 0.4f, 0f));
        var blue = new Color(0.2f, 0.35f, 0.9f, 1f);
        var player = Player("player", blue);
        var player2 = Player("player2", blue);
        var player3 = Player("player3", blue);
        var opponent = Player("opponent_1", new Color(0.9f, 0.25f, 0.2f, 1f));
        var keeper = Player("opponent_GK", new Color(0.95f, 0.8f, 0.2f, 1f));

        var rig = new GameObject("Cam_player");
        var wide = new GameObject("CutCamWide").AddComponent<VirtualCamera>();
        wide.Transform.SetParent(rig.Transform, false);
        // The cameras aim at the group because it stays active while the ball itself is still
        // hidden.
        wide.LookAt = ballGroup.Transform;
        wide.FieldOfView = 50f;
        var close = new GameObject("CutCamClose").AddComponent<VirtualCamera>();
        close.Transform.Position = new Vector3(0f, 1.6f, -3.2f);
        close.LookAt = ballGroup.Transform;
        close.FieldOfView = 45f;
        close.Enabled = false;

        var host = new GameObject("CutScene");
        // Kept inactive until the director, control and script hold their references, since
        // activation is what wakes them.
        host.SetActive(false);
        var director = host.AddComponent<PlayableDirector>();
        director.PlayOnAwake = false;
        director.ExtrapolationMode = DirectorWrapMode.Hold;
        // The director finds the cameras by these keys, so they must match the reference names
        // used in the timeline.
        director.SetReferenceValue("CutCamWide", wide);
        director.SetReferenceValue("CutCamClose", close);
        var control = host.AddComponent<TimeLineControl>();
        control.StopTimes = [CutSceneStop];
        control.Callback = i => EngineConsole.Log("Cut-scene held at stop " + i);
        var script = host.AddComponent<Script_Timeline>();
        script.Camera = camera.GameObject;
        script.Cam_player = rig;
        script.player = player;
        script.player2 = player2;
        script.player3 = player3;
        script.opponent_1 = opponent;
        script.opponent_GK = keeper;
        script.Ball = ball;
        script.BallGroup = ballGroup;
        host.SetActive(true);
    }

    /// <summary>
    /// The mesh sits on a child, so the offset lifts the shape while the returned root keeps its
    /// origin on the ground: a cube of 0.8 raised by 0.4 stands on y = 0. Whatever moves the root
    /// can then use ground positions.
    /// </summary>
    private static GameObject Body(string name, Mesh mesh, Color c, Vector3 offset)
    {
        var go = new GameObject(name);
        var shape = new GameObject(name + "Shape");
        shape.Transform.SetParent(go.Transform, false);
        shape.Transform.LocalPosition = offset;
        shape.AddComponent<MeshFilter>().SharedMesh = mesh;
        shape.AddComponent<MeshRenderer>().SharedMaterial = Lit(name, c);
        return go;
    }

    /// <summary>
    /// Each call makes its own material, so tinting one object leaves the others alone.
    /// </summary>
    private static Material Lit(string name, Color c) => new(name, Shader.Find("Standard")!) { Color = c };
}
