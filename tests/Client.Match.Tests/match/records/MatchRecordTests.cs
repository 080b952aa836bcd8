/*
 * Pins down the plain data records of the match display: how they turn facings and offsets into
 * positions, print themselves, set enum fields by name and share storage between action kinds. The
 * tests build records by hand and compare exact results, with no scene, queue or match running.
 * The text forms are gathered in one table that feeds a single theory, while match info and key
 * frames have tests of their own because their text walks whole arrays. Several checks rest on the
 * records being value types, where assignment makes an independent copy.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using Action = Vardek.Display.Action;

namespace Client.Tests;

[Collection(MatchCollection.Name)]
public class MatchRecordTests
{
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 1f)]       // no facing: unrotated
    [InlineData(1e-6f, 0f, 0f, 0f, 1f)]    // squared length below 1e-10: no facing
    [InlineData(1f, 0f, 1f, 0f, 0f)]       // facing +x
    [InlineData(0f, -3f, 0f, 0f, -1f)]     // facing -z, any length
    public void GetRotation_turns_forward_onto_the_facing(float rx, float rz, float fx, float fy, float fz)
    {
        // The 2D facing holds x and z on the ground. Only its direction counts: (0, -3) turns
        // forward to (0, 0, -1), not to a vector of length three.
        var frame = new Frame { rotation = new Vector2(rx, rz) };
        // Turning the forward vector tests the effect of the rotation and not its components, as a
        // quaternion and its negative stand for the same turn.
        Vector3 forward = frame.GetRotation() * Vector3.forward;
        Assert.Equal(fx, forward.x, 5);
        Assert.Equal(fy, forward.y, 5);
        Assert.Equal(fz, forward.z, 5);
    }

    [Theory]
    [InlineData(0f, 0f, 10.5f, 21f)]  // no facing: start + offset
    [InlineData(1f, 0f, 11f, 19.5f)]  // facing +x: (0.5, 0, 1) becomes (1, 0, -0.5)
    public void Ball_positions_are_the_offsets_turned_by_the_start_facing(float rx, float rz, float x, float z)
    {
        // The ground position (10, 20) is x and z, so facing +x gives 10 + 1 = 11 and 20 - 0.5 =
        // 19.5. Height is not affected by the turn and stays 0.3.
        var action = new Action
        {
            actionStartFrame = new Frame { time = 4f, position = new Vector2(10, 20), rotation = new Vector2(rx, rz) },
            firstBallOffset = new BallOffset { offset = new Vector3(0.5f, 0.3f, 1f), deltaTime = 0f },
            lastBallOffset = new BallOffset { offset = new Vector3(0.5f, 0.3f, 1f), deltaTime = 0.75f },
        };
        // Both offsets are equal, so one expected point serves the first and the last touch; only
        // their times differ.
        foreach (Vector3 p in new[] { action.GetFirstBallPosition(), action.GetLastBallPosition() })
        {
            Assert.Equal(x, p.x, 4);
            Assert.Equal(0.3f, p.y, 4);
            Assert.Equal(z, p.z, 4);
        }
        Assert.Equal(4f, action.GetFirstBallTime());
        // A ball time is the action's start time plus the offset's delta, here 4 + 0.75.
        Assert.Equal(4.75f, action.GetLastBallTime());
    }

    /// <summary>
    /// A row holds a label for the failure message, the printed text and the expected text.
    /// ToString is called while the table is built, so the theory itself compares finished strings.
    /// </summary>
    public static TheoryData<string, string, string> TextForms()
    {
        // The steal fields are printed only when isStolen is set, and the foul fields only when
        // isFouled is set; a default dribble prints its bare name.
        var dribble = new PlayerAction.Dribble { isStolen = true, stealPosition = new Vector2(1, 2), stealAthlete = 12, stealDuration = 0.5f };
        // The 0.26 is there for the rounding: vectors print with one decimal, so it appears as
        // 0.3.
        var fouled = new PlayerAction.Dribble { isFouled = true, foulPosition = new Vector2(-1, 0.26f), foulAthlete = 3, foulDuration = 1f };
        var pass = new PlayerAction.Pass
        {
            targetAthlete = 7, targetPosition = new Vector2(3, 4), passType = PlayerAction.Pass.PassType.High, duration = 1.5f,
            passBodyPartType = 2,
        };
        // This copies the struct, so the interception set below stays out of the plain pass, whose
        // row expects no interception text.
        var intercepted = pass;
        intercepted.isIntercepted = true;
        intercepted.interceptPosition = new Vector2(5, 6);
        intercepted.interceptAthlete = 15;
        intercepted.interceptDuration = 0.8f;
        // The 2D target is printed as a ground point with height 0, so (0, 55) appears as (0.0,
        // 0.0, 55.0).
        var shoot = new PlayerAction.Shoot { goalProbability = 0.25f, shootAbility = 80, targetPosition = new Vector2(0, 55), shootAnimationType = 1 };
        var save = new PlayerAction.Save
        {
            savePosition = new Vector2(1, 54), savePositionHeight = 1.5f, shootResult = ShootResult.Catched,
            ikGoal = PlayerAction.Save.SaveIKGoal.BothHands,
        };
        // Its target prints with four decimals and includes the separate height, while the control
        // position keeps one decimal and lies on the ground.
        var post = new PlayerAction.PostShoot
        {
            goalProbability = 0.5f, shootResult = ShootResult.ShootWide, targetPosition = new Vector2(4, 55), targetPositionHeight = 2.5f,
            projectedControlPosition = new Vector2(1, 30), flyDuration = 1.25f,
        };
        var frame = new Frame { position = new Vector2(1, 2), rotation = new Vector2(0, 1), time = 3.5f };
        var offset = new BallOffset { offset = new Vector3(0.5f, 0, 1), deltaTime = 0.25f, normalizedTime = 0.5f };
        var action = new Action { nameTag = "Run", actionStartFrame = frame, firstBallOffset = offset };
        var ball = new BallFrame { Time = 2, Type = BallFrameType.Shoot, Owner = 9, Position = new Vector3(1, 0.1f, 2), CurveType = BallCurveType.LeftCurve };
        var move = new PlayerAction { playerActionType = PlayerAction.ActionType.Move };
        // An enum can hold a number without a member name; such a kind prints None, as the Move
        // kind does, and does not throw.
        var unknown = new PlayerAction { playerActionType = (PlayerAction.ActionType)42 };
        // The tag picks which kind's text is printed, so the tagged action must print exactly what
        // its pass prints.
        var tagged = new PlayerAction { playerActionType = PlayerAction.ActionType.Pass, passAction = pass };
        return new TheoryData<string, string, string>
        {
            { "frame", frame.ToString(), "[ position: (1.0, 0.0, 2.0), rotation: (0.0, 1.0), time: 3.5 ]" },
            { "offset", offset.ToString(), "[ offset: (0.5, 0.0, 1.0), delta time: 0.25, normalized time: 0.5 ]" },
            { "ball", ball.ToString(), "[Time: 2, Type: Shoot, OwnerId: 9, Position: (1.0, 0.1, 2.0)]" },
            { "action", action.ToString(), "Vardek.Display.Action:Run, actionStartFrame Position:(1.0, 0.0, 2.0), firstBallOffset:[ offset: (0.5, 0.0, 1.0), delta time: 0.25, normalized time: 0.5 ]" },
            { "dribble default", new PlayerAction.Dribble().ToString(), "Dribble" },
            { "dribble stolen", dribble.ToString(), "Dribble, isStolen: True, stealPosition: (1.0, 2.0), stealAthlete: 12, stealDuration: 0.5" },
            { "dribble fouled", fouled.ToString(), "Dribble, isFouled: True, foulPosition: (-1.0, 0.3), foulAthlete: 3, foulDuration: 1" },
            { "pass", pass.ToString(), "Pass to 7, Position:(3.0, 4.0), PassType: High, Duration: 1.5, PassBodyPartType: 2" },
            { "pass intercepted", intercepted.ToString(), "Pass to 7, Position:(3.0, 4.0), PassType: High, Duration: 1.5, PassBodyPartType: 2, isIntercepted: True, interceptPosition: (5.0, 6.0), interceptAthlete: 15, interceptDuration: 0.8" },
            { "shoot", shoot.ToString(), "Shoot. Goal probability: 0.25, shoot ability: 80, target position: (0.0, 0.0, 55.0), shootAnimationType: 1" },
            { "save", save.ToString(), "Save, save position: (1.0, 1.5, 54.0), shoot result: Catched, ik goal: BothHands" },
            { "post shoot", post.ToString(), "Post Shoot. New goal probability: 0.5, shoot result: ShootWide, target position: (4.0000, 2.5000, 55.0000), control position: (1.0, 0.0, 30.0), fly duration: 1.25" },
            { "intercept", new PlayerAction.Intercept().ToString(), "Intercept" },
            { "steal", new PlayerAction.Steal().ToString(), "Steal" },
            { "catch", new PlayerAction.Catch().ToString(), "Catch" },
            { "default action", new PlayerAction().ToString(), "None" },
            { "move", move.ToString(), "None" },
            { "unknown kind", unknown.ToString(), "None" },
            { "tagged pass", tagged.ToString(), pass.ToString() },
            { "effect", new PlayerEffect { Time = 12.5f, Id = 3 }.ToString(), "[ time: 12.5, id: 3 ]" },
            { "guide frame", new GuideFrame().ToString()!, "Vardek.Display.GuideFrame" },
            { "hero info frame", new HeroInfoFrame().ToString()!, "Vardek.Display.HeroInfoFrame" },
        };
    }

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Records_print_their_text_forms(string record, string actual, string expected) => Assert.True(expected == actual, $"{record}: expected \"{expected}\", got \"{actual}\"");

    [Fact]
    public void Match_info_and_key_frame_print_every_entry()
    {
        // Only the first and last slots of the athletes get a value, which shows that the text
        // runs over the whole array with its indexes, from [0:100] to [21:121].
        int[] athletes = MatchInfo.CreateAthleteArray();
        athletes[0] = 100;
        athletes[21] = 121;
        int[] shootOut = MatchInfo.CreatePenaltyShootOutScoreArray();
        shootOut[9] = 1;
        var info = new MatchInfo
        {
            PlayerScore = 2, OpponentScore = 1, BallPosition = new Vector2(0.26f, -3), ToAthleteId = athletes, PenaltyShootOutScore = shootOut,
            DisplayTimeOffset = 1.5f, StoppageTime = 2, IsPlayerOnNorth = true, IsGoal = false, GoalAthleteId = 9, FoulAthlete = 14,
            IsDeployed = true, PenaltyShootOutRound = 3,
        };
        string text = info.ToString();
        Assert.StartsWith("Score: 2:1, BallPosition: (0.3, -3.0), ToAthleteId:[0:100][1:0][2:0]", text);
        Assert.Contains("[20:0][21:121], DisplayTimeOffset: 1.5, StoppageTime: 2, IsPlayerOnNorth: True, IsGoal: False, "
                        + "GoalAthleteId: 9, FoulAthleteId: 14, IsDeployed: True, PenaltyShootOutRound: 3, PenaltyShootOutScore: [0:0]", text);
        Assert.EndsWith("[8:0][9:1]", text);

        var keyFrame = new MatchKeyFrame { Time = 5, MatchEvent = MatchStateType.CornerKick, MatchInfo = info, MatchStatsJson = "{}" };
        // The key frame embeds the info text unchanged, and the space before the comma after it is
        // part of the expected form.
        Assert.Equal("Time: 5, MatchEvent: CornerKick, MatchInfo: " + text + " , StatsJson:[{}]", keyFrame.ToString());
    }

    [Theory]
    [InlineData(null, 10)]
    [InlineData(21, 10)]
    [InlineData(22, 9)]
    [InlineData(22, null)]
    public void Match_info_text_refuses_short_arrays(int? athletes, int? shootOut)
    {
        // A null case leaves the array unset. Null and too short end in the same exception; 22
        // athletes and 10 shoot-out scores are the lengths that the text needs.
        var info = new MatchInfo
        {
            ToAthleteId = athletes is null ? null : new int[athletes.Value],
            PenaltyShootOutScore = shootOut is null ? null : new int[shootOut.Value],
        };
        // One array is wrong in each case while the other has its full length, so neither check
        // can hide behind the other.
        Assert.Throws<InvalidOperationException>(() => info.ToString());
    }

    [Fact]
    public void Name_setters_take_exact_member_names_and_keep_the_field_on_failure()
    {
        var info = new MatchInfo();
        info.SetBreakReason("Offside");
        Assert.Equal(MatchBreakReason.Offside, info.BreakReason);
        // A member Foul exists, so the refusal of "foul" shows that case counts. The field must
        // still hold Offside afterwards, which means the name is parsed before anything is
        // assigned.
        Assert.Throws<ArgumentException>(() => info.SetBreakReason("foul"));
        Assert.Equal(MatchBreakReason.Offside, info.BreakReason);

        var keyFrame = new MatchKeyFrame();
        keyFrame.SetMatchStateType("NormalPlayOn");
        // Pins the number behind the name as well, so reordering the enum members fails here.
        Assert.Equal(4, (int)keyFrame.MatchEvent);
        Assert.Throws<ArgumentException>(() => keyFrame.SetMatchStateType("GameOverX"));
        Assert.Equal(MatchStateType.NormalPlayOn, keyFrame.MatchEvent);

        // The stage is set by number, not by name, and 9 is stored as given.
        info.SetMatchStage(9);
        Assert.Equal(9, (int)info.Stage);
    }

    [Theory]
    [InlineData(MatchStateType.Invalid, true, false)]
    [InlineData(MatchStateType.PrepareToKickOff, false, false)]
    [InlineData(MatchStateType.NormalPlayOn, false, false)]
    [InlineData(MatchStateType.GameOver, false, false)]
    [InlineData(MatchStateType.CornerKick, true, true)]
    [InlineData(MatchStateType.NontimedKickOff, true, true)]
    [InlineData(MatchStateType.PrepareSpecial, true, true)]
    public void Dead_ball_tests_differ_on_Invalid_alone(MatchStateType state, bool keyFrameTest, bool bareTest)
    {
        // The two tests share a name but not an answer: the key frame's own method counts Invalid
        // as a dead ball, and the extension on the bare state does not. Swapping one for the other
        // changes what happens for an Invalid state.
        Assert.Equal(keyFrameTest, new MatchKeyFrame { MatchEvent = state }.IsDeadBallEvent());
        Assert.Equal(bareTest, DisplayExtensition.IsDeadBallEvent(state));
    }

    [Fact]
    public void The_action_kinds_share_one_storage_area()
    {
        // The kinds lie over one another in memory, so a write through one is read back through
        // another wherever their fields sit at the same place. Only the kind that the tag names
        // holds meaningful values.
        var union = new PlayerAction();
        union.passAction.targetPosition = new Vector2(1, 2);
        Assert.Equal(new Vector2(1, 2), union.shootAction.targetPosition);
        union.shootAction.targetPosition = new Vector2(7, 8);
        Assert.Equal(new Vector2(7, 8), union.passAction.targetPosition);

        // Assigning a save overwrites the shared bytes: its position is read as the pass target
        // and its height 5 as the shot's goal probability.
        union.saveAction = new PlayerAction.Save { savePosition = new Vector2(3, 4), savePositionHeight = 5, shooterAthleteId = 17 };
        Assert.Equal(new Vector2(3, 4), union.passAction.targetPosition);
        Assert.Equal(5f, union.shootAction.goalProbability);
        Assert.NotEqual(default, union.dribbleAction);
        // The tag lies outside the shared area, so writing a kind's data does not set it; code
        // that fills in a kind has to set the tag itself.
        Assert.Equal(PlayerAction.ActionType.None, union.playerActionType);

        // The union travels byte for byte with its action.
        var action = new Action { playerAction = union };
        // Assignment copies the action with its whole union, and the copy's tag can then be
        // changed by itself.
        Action copy = action;
        Assert.Equal(17, copy.playerAction.saveAction.shooterAthleteId);
        Assert.Equal(new Vector2(3, 4), copy.playerAction.passAction.targetPosition);
        // The answer comes from the tag and not from the data: the save is already stored, yet the
        // result is false until the tag says Save.
        Assert.False(copy.hasAthleteAction());
        copy.playerAction.playerActionType = PlayerAction.ActionType.Save;
        Assert.True(copy.hasAthleteAction());
    }

    [Fact]
    public void Kind_positions_lift_ground_points()
    {
        // A 2D ground point (x, y) becomes (x, height, y). Shots and control positions have no
        // height of their own and get 0, while post-shots and saves put their height field in the
        // middle.
        Assert.Equal(new Vector3(1, 0, 2), new PlayerAction.Shoot { targetPosition = new Vector2(1, 2) }.GetTargetPosition());
        Assert.Equal(new Vector3(1, 3, 2), new PlayerAction.PostShoot { targetPosition = new Vector2(1, 2), targetPositionHeight = 3 }.GetTargetPosition());
        Assert.Equal(new Vector3(4, 0, 5), new PlayerAction.PostShoot { projectedControlPosition = new Vector2(4, 5) }.GetControlPosition());
        Assert.Equal(new Vector3(1, 0.5f, 2), new PlayerAction.Save { savePosition = new Vector2(1, 2), savePositionHeight = 0.5f }.GetSavePosition());
    }

    [Fact]
    public void Array_factories_make_zeroed_arrays_and_refuse_negative_counts()
    {
        Assert.Equal(22, MatchInfo.CreateAthleteArray().Length);
        Assert.Equal(10, MatchInfo.CreatePenaltyShootOutScoreArray().Length);
        // A count of zero is valid and gives an empty array, not null.
        Assert.Empty(TacticsFrame.CreateAthleteArray(0));
        Assert.All(TacticsFrame.CreateAthleteArray(4), v => Assert.Equal(0, v));
        // A bare array creation with -1 would throw an OverflowException, so this type of
        // exception shows that the factory checks the count itself.
        Assert.Throws<ArgumentOutOfRangeException>(() => TacticsFrame.CreateAthleteArray(-1));
    }
}
