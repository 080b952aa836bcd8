using Engine;

/// <summary>A self-contained cut-scene: loads its timeline, binds its ten named tracks and plays.</summary>
public class Script_Timeline : Behaviour
{
    /// <summary>The output name of the track that puts the clips' virtual cameras on the air.</summary>
    public const string CameraTrack = "Virtual Camera Track";

    public GameObject? Camera;
    public GameObject? Cam_player;
    public GameObject? opponent_1;
    public GameObject? opponent_GK;
    public GameObject? player;
    public GameObject? player2;
    public GameObject? player3;
    public GameObject? Ball;
    public GameObject? BallGroup;
    public string timelineResName = "Timeline_Test_1";

    public TimelineUnit? Unit { get; private set; }

    protected override void Start()
    {
        Unit = TimelineHelper.AddTimeline(GameObject, timelineResName);
        if (Unit is null)
            return;
        Unit.SetBinding(CameraTrack, Camera);
        Unit.SetBinding("Camera Animation Track", Animated(Cam_player));
        Unit.SetBinding("Player Animation Track", Animated(player));
        Unit.SetBinding("Ball Activation Track", Ball);
        Unit.SetBinding("BallGroup Animation Track", Animated(BallGroup));
        Unit.SetBinding("BallGroup Activation Track", BallGroup);
        Unit.SetBinding("GK Animation Track", Animated(opponent_GK));
        Unit.SetBinding("Player Animation Track2", Animated(player2));
        Unit.SetBinding("Player Animation Track3", Animated(player3));
        Unit.SetBinding("Opponent Animation Track", Animated(opponent_1));
        Unit.Play();
    }

    // Animation tracks drive an animator; the object itself stands in when it has none.
    private static EngineObject? Animated(GameObject? go) => go is null ? null : (EngineObject?)go.GetComponent<Animator>() ?? go;
}
