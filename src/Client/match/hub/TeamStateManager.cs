using Engine;
using Vardek.Share;

namespace Vardek.Display;

public enum OffenseTeam
{
    None = 0,
    Player = 1,
    Opponent = 2,
}

/// <summary>
/// The few facts about the two teams that the playback needs between key frames: who holds the
/// ball, which team attacks, whether a shot is under way and which goal each team defends. The goal
/// sides are learnt anew each time play resumes, from where a goalkeeper stands. Main thread only.
/// </summary>
public sealed class TeamStateManager : IBehaviorScheduler
{
    public bool offenseDirKnown;
    public int ballHandler = -1;
    public OffenseTeam offenseTeam;
    public bool inShooting;
    public Transform? goal1;
    public Transform? goal2;
    /// <summary>The goal the player team (ids 0..10) defends.</summary>
    public Transform? playerGate;
    /// <summary>The goal the opponent team (ids 11..21) defends.</summary>
    public Transform? opponentGate;

    internal TeamStateManager()
    {
        Reset();
    }

    public static TeamStateManager GetInstance() => Vardek.Game.MatchSession.Current.TeamState;

    /// <summary>Nothing known of the phase of play; the goals are the hub's again (the gates stay until learnt anew).</summary>
    public void Reset()
    {
        offenseDirKnown = false;
        ballHandler = -1;
        offenseTeam = OffenseTeam.None;
        inShooting = false;
        MatchHub? hub = MatchHub.GetInstance();
        goal1 = hub?.goal1;
        goal2 = hub?.goal2;
    }

    public void StartPlayback()
    {
        ballHandler = -1;
        offenseTeam = OffenseTeam.None;
        inShooting = false;
    }

    public void OnMatchEvent(MatchStateType matchEventType)
    {
        if (matchEventType == MatchStateType.NormalPlayOn)
            Reset();
    }

    public void OnWithBallActionStart(int id, Action action)
    {
        OnBallHandlerChange(id);
        if (action.playerAction.playerActionType == PlayerAction.ActionType.Shoot)
            inShooting = true;
        ActionLayerUtils.OnWithBallActionStart(id, action);
    }

    /// <summary>Records the ball handler and tells the event sink, also when it did not change.</summary>
    public void OnBallHandlerChange(int id)
    {
        ballHandler = id;
        offenseTeam = id >= 0 && id <= 10 ? OffenseTeam.Player : OffenseTeam.Opponent;
        MatchHub.GetInstance()?.gameEvent.OnBallOwnerUpdate(id);
    }

    /// <summary>
    /// A goalkeeper's resume action tells the goal sides: the nearer goal is the keeper's own (ties
    /// go to goal2). Only the first keeper without the ball of a phase of play decides.
    /// </summary>
    public void GoalKeeperOnKickOff(int id, Action initAction)
    {
        if (offenseDirKnown || !MatchHub.IsGoalKeeper(id) || initAction.isWithBallAction)
            return;
        Vector3 p = initAction.actionStartFrame.GetPosition();
        float d1 = SquaredDistance(p, goal1);
        float d2 = SquaredDistance(p, goal2);
        Transform? own = d1 < d2 ? goal1 : goal2;
        Transform? other = d1 < d2 ? goal2 : goal1;
        if (id == 0)
        {
            playerGate = own;
            opponentGate = other;
        }
        else
        {
            opponentGate = own;
            playerGate = other;
        }
        offenseDirKnown = true;
    }

    private static float SquaredDistance(Vector3 p, Transform? goal)
    {
        Vector3 g = EngineObject.IsAlive(goal) ? goal!.Position : Vector3.zero;
        return (p - g).sqrMagnitude;
    }

    /// <summary>The position of the goal the team of <paramref name="id"/> attacks; the zero vector while the sides are unknown.</summary>
    public Vector3 GetOppositeGoalGate(int id)
    {
        if (!offenseDirKnown)
            return Vector3.zero;
        Transform? gate = id >= 0 && id <= 10 ? opponentGate : playerGate;
        if (EngineObject.IsAlive(gate))
            return gate!.Position;
        MatchLog.Error("Gate is null!");
        return Vector3.zero;
    }

    public bool IsOfOffenseTeam(int id) =>
        (offenseTeam == OffenseTeam.Player && MatchHub.IsPlayer(id)) || (offenseTeam == OffenseTeam.Opponent && MatchHub.IsOpponent(id));

    public bool IsOfDefenseTeam(int id) =>
        (offenseTeam == OffenseTeam.Opponent && MatchHub.IsPlayer(id)) || (offenseTeam == OffenseTeam.Player && MatchHub.IsOpponent(id));

    public void UpdateFunction()
    {
    }

    public void LateUpdateFunction()
    {
    }

    public void FixedUpdateFunction()
    {
    }
}
