/*
 * Moves the ball, the taker and the match camera through fixed moments of a loaded match scene, or
 * fills the debug panel once. Start checks the name and the scene, then puts the component on a
 * new object and hands it the script name; from there Update counts frames and picks the branch.
 * Progress is counted in updates, not seconds, so the ball's speed on screen follows the frame
 * rate.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;

namespace Client.Showcase;

/// <summary>
/// Scripted sequences for looking at the match presentation without a played match. "camera" plays
/// the director's moments by frame: the kick-off view (frame 1), a pass (30), a corner with its
/// set-piece shot on the taker (100), a shot's goal-line view in slow motion (300), its flight (340)
/// and the goal (370). "debug-panel" shows the debug panel over the match with a sample record.
/// </summary>
public sealed class MatchCameraScript : Behaviour
{
    /// <summary>
    /// The ascending order matters: the ball glides in Camera run in the gaps between these frames.
    /// Their divisors, 60 and 30, are written out there, so moving FlightFrame or GoalFrame means
    /// changing the 30 too if the ball is to arrive on the goal frame.
    /// </summary>
    public const int KickOffFrame = 1, PassFrame = 30, CornerFrame = 100, ShotFrame = 300, FlightFrame = 340, GoalFrame = 370;
    private const int Taker = 9;

    private string m_script = "";
    private int m_frame;

    /// <summary>Starts <paramref name="script"/> in the loaded match scene; false for an unknown name or no scene.</summary>
    public static bool Start(string script)
    {
        if (script is not ("camera" or "debug-panel") || MatchHub.GetInstance() is null)
            return false;
        // The name is assigned after AddComponent returns; until then the component holds the
        // empty string, which Update would treat as the debug panel.
        new GameObject("MatchCameraScript").AddComponent<MatchCameraScript>().m_script = script;
        return true;
    }

    protected override void Update()
    {
        m_frame++;
        if (m_script == "camera")
            Camera(m_frame);
        else if (m_frame == 1)
            DebugPanel();
    }

    private static void Camera(int frame)
    {
        MatchHub hub = MatchHub.GetInstance()!;
        Transform ball = BallActionExecutor.GetInstance()!.Transform;
        Transform? taker = hub.GetPlayerTransform(Taker);
        switch (frame)
        {
            case KickOffFrame:
                hub.isBallOwnerByPlayer = hub.matchInfo.IsPlayerOnNorth;   // the side with the ball attacks z = -55
                hub.ResetMatch();
                ball.Position = new Vector3(0f, 0.11f, 0f);
                CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.NontimedKickOff, Taker);
                break;
            case PassFrame:
                // Both segments go out in this one frame: a half-second touch to z = -2, then the
                // two-second pass from there. The glide below uses the second one's end points at
                // ball height, so change them together.
                CameraCtrlUtils.OnBallActionStart(Segment(BallAction.BallActionType.Pass, Vector3.zero, new Vector3(0f, 0f, -2f), 0.5f));
                CameraCtrlUtils.OnBallActionStart(Segment(BallAction.BallActionType.Pass, new Vector3(0f, 0f, -2f), new Vector3(-15f, 0f, -25f), 2f));
                break;
            case CornerFrame:
                ball.Position = new Vector3(36f, 0.11f, -54f);
                if (taker is not null)
                    taker.Position = new Vector3(36.6f, 0f, -54.5f);
                CameraCtrlUtils.SetCameraByMatchEvent(MatchStateType.CornerKick, Taker);
                break;
            case ShotFrame:
                ball.Position = new Vector3(5f, 0.11f, -38f);
                if (taker is not null)
                    taker.Position = new Vector3(5.4f, 0f, -37.4f);
                // The ball is placed first because its new position is what this call receives, as
                // both arguments.
                CameraCtrlUtils.OnShootViewStart(ball.Position, ball.Position);
                break;
            case FlightFrame:
                CameraCtrlUtils.OnShootStart(default);
                break;
            case GoalFrame:
                CameraCtrlUtils.OnShootViewEnd(ShootResult.Goal);
                break;
        }
        if (frame > PassFrame && frame < CornerFrame)
            ball.Position = Vector3.Lerp(new Vector3(0f, 0.11f, -2f), new Vector3(-15f, 0.11f, -25f), (frame - PassFrame) / 60f);
        // Frame 355 gives 0.5 and frame 370 exactly 1. The switch runs first, so on the goal frame
        // OnShootViewEnd is called before the ball's last step.
        if (frame > FlightFrame && frame <= GoalFrame)
            ball.Position = Vector3.Lerp(new Vector3(5f, 0.11f, -38f), new Vector3(1.5f, 1.2f, -55.3f), (frame - FlightFrame) / 30f);
    }

    private static BallSegment Segment(BallAction.BallActionType type, Vector3 start, Vector3 end, float seconds) =>
        new() { ballActionType = type, start = start, end = end, startTime = 0f, endTime = seconds };

    private static void DebugPanel()
    {
        // Inactive objects are searched too, as the panel may be switched off in the scene. Update
        // calls this on frame 1 only, so a missing panel is logged once and not retried.
        MatchDebugView? view = FindObjectOfType<MatchDebugView>(includeInactive: true);
        if (view is null)
        {
            EngineConsole.LogError("The match scene has no debug panel");
            return;
        }
        view.GameObject.SetActive(true);
        view.UpdateMatchData(SampleRecord());
    }

    private static MatchData SampleRecord()
    {
        // Most abilities are offsets from the level, so 81 gives shoot 84, pass 82 and steal 79;
        // save and commanding stay at 10 and 12 even for the keepers.
        static PlayerData Player(int id, int role, string name, long level) => new()
        {
            id = id,
            role = role,
            name = name,
            abilities = new PlayerAbilitiesData { dribble = level, shoot = level + 3, pass = level + 1, steal = level - 2, intercept = level, save = 10, anticipation = level, commanding = 12, launching = level - 1, composure = level + 2 },
            playerSkill = new Dictionary<string, int> { ["10010"] = 2 },
        };
        return new MatchData
        {
            matchId = "2026-12-27 20:00",
            randSeed = 1234,
            tacticsFactor = 3,
            home = 1,
            player = new TeamData
            {
                nickname = "Riverside",
                power = 88_500,
                factor = 2,
                strategy = [4, 4, 1, 1],
                teamSkills = new Dictionary<string, int> { ["20001"] = 3, ["20002"] = 1 },
                athletes = [Player(1001, 26, "Keeper", 60), Player(1007, 8, "Winger", 74), Player(1010, 4, "Striker", 81)],
            },
            opponent = new TeamData { nickname = "Harbour", power = 86_000, athletes = [Player(2001, 26, "Goalie", 58)] },
        };
    }
}
