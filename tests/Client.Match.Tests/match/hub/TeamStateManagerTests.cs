/*
 * Feeds keeper, ball and match events to the shared TeamStateManager and checks what it concludes.
 * A bare hub supplies two goals on the z axis at 55 and -55, and the side a keeper resumes on
 * tells which goal his team defends. Ids 0 to 10 are the player side and 11 to 21 the opponents.
 */
using Engine;
using Vardek.Display;
using Action = Vardek.Display.Action;

namespace Client.Tests;

/// <summary>Who holds the ball, which side attacks, whether a shot is under way, and which goal each team defends.</summary>
[Collection(MatchCollection.Name)]
public sealed class TeamStateManagerTests : IDisposable
{
    private readonly BareHub _bare = new();
    private readonly TeamStateManager _team;

    public TeamStateManagerTests()
    {
        _bare.Hub.goal1 = new GameObject("Goal1").Transform;
        _bare.Hub.goal1.Position = new Vector3(0f, 0f, 55f);
        _bare.Hub.goal2 = new GameObject("Goal2").Transform;
        _bare.Hub.goal2.Position = new Vector3(0f, 0f, -55f);
        _team = TeamStateManager.GetInstance();
        // GetInstance hands out a shared object, and gates outlive a change of phase, so those of
        // an earlier test are dropped by hand.
        _team.playerGate = _team.opponentGate = null;
        _team.Reset();
    }

    public void Dispose() => _bare.Dispose();

    /// <summary>
    /// The frame's position is two-dimensional: its second component is the z that is compared with
    /// the goals.
    /// </summary>
    private static Action ResumeAt(float z, bool withBall = false) =>
        new() { actionStartFrame = new Frame { position = new Vector2(1f, z) }, isWithBallAction = withBall };

    [Theory]
    [InlineData(0, -50f, "Goal2", "Goal1")]
    [InlineData(0, 50f, "Goal1", "Goal2")]
    [InlineData(11, 50f, "Goal2", "Goal1")]
    [InlineData(0, 0f, "Goal2", "Goal1")]   // midway: goal2 is the keeper's own
    public void The_first_keeper_without_the_ball_decides_the_goal_sides(int keeper, float z, string playerGate, string opponentGate)
    {
        // For example, keeper 0 at z -50 stands on goal2's side, so goal2 is the player gate.
        // Keeper 11 at 50 claims goal1 for the opponents, which leaves goal2 to the players again.
        _team.GoalKeeperOnKickOff(keeper, ResumeAt(z));
        _team.GoalKeeperOnKickOff(keeper == 0 ? 11 : 0, ResumeAt(-z)); // too late: the sides are known

        Assert.True(_team.offenseDirKnown);
        Assert.Equal((playerGate, opponentGate), (_team.playerGate!.Name, _team.opponentGate!.Name));
        Assert.Equal(_team.opponentGate.Position, _team.GetOppositeGoalGate(3));
        Assert.Equal(_team.playerGate.Position, _team.GetOppositeGoalGate(22)); // a referee counts with the opponents
    }

    [Fact]
    public void A_keeper_with_the_ball_or_a_field_player_does_not_decide()
    {
        _team.GoalKeeperOnKickOff(0, ResumeAt(-50f, withBall: true));
        _team.GoalKeeperOnKickOff(5, ResumeAt(-50f));
        Assert.False(_team.offenseDirKnown);
        // Unknown sides answer zero without an error, unlike a known side whose gate is null.
        Assert.Equal(Vector3.zero, _team.GetOppositeGoalGate(3));
        Assert.Empty(_bare.Errors);
    }

    [Fact]
    public void A_missing_gate_is_logged_and_answers_zero()
    {
        // With keeper 0 at -50, goal1 becomes the opponent gate, which is the one player 3 asks
        // for.
        _bare.Hub.goal1 = null;
        _team.Reset();
        _team.GoalKeeperOnKickOff(0, ResumeAt(-50f));
        Assert.Equal(Vector3.zero, _team.GetOppositeGoalGate(3));
        Assert.Equal(["Gate is null!"], _bare.Errors);
    }

    [Fact]
    public void A_shot_start_records_the_shooter_and_its_end_clears_the_shot_whatever_the_result()
    {
        var shot = new Action();
        shot.playerAction.playerActionType = PlayerAction.ActionType.Shoot;
        // Id 14 belongs to the opponents, so they become the offense: 20 attacks and 3 defends.
        _team.OnWithBallActionStart(14, shot);
        Assert.Equal((14, OffenseTeam.Opponent, true), (_team.ballHandler, _team.offenseTeam, _team.inShooting));
        Assert.True(_team.IsOfOffenseTeam(20) && _team.IsOfDefenseTeam(3) && !_team.IsOfOffenseTeam(3));

        // The end of the shot comes through the hub's event, so this also needs the manager to be
        // subscribed to it.
        _bare.Hub.gameEvent.OnShootBallFlyEnd(new BallShoot { shootResult = Vardek.Share.ShootResult.ShootWide }, default);
        Assert.False(_team.inShooting);
    }

    [Fact]
    public void Play_on_forgets_the_phase_but_keeps_the_gates_until_learnt_anew()
    {
        _team.GoalKeeperOnKickOff(0, ResumeAt(-50f));
        _team.OnBallHandlerChange(3);
        // A corner kick leaves the ball handler alone; only the play-on below sets it back to -1.
        _team.OnMatchEvent(Vardek.Share.MatchStateType.CornerKick);
        Assert.Equal(3, _team.ballHandler);

        _team.OnMatchEvent(Vardek.Share.MatchStateType.NormalPlayOn);
        Assert.Equal((-1, OffenseTeam.None, false), (_team.ballHandler, _team.offenseTeam, _team.offenseDirKnown));
        Assert.Equal("Goal2", _team.playerGate!.Name);
    }
}
