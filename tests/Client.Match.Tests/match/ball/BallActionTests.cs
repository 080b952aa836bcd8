/*
 * Checks the plain records that describe what the ball does: how one action record holds a pass, a
 * dribble or a shot, how its tag decides what the getters answer, how it is turned into a segment
 * for the broadcast side, and how each record prints. The kinds share storage for times and end
 * positions, so a value written through one kind can be read through another. The tests need no
 * engine host, hub or clock, so the class stands outside the shared match collection.
 */
using Engine;
using Vardek.Display;
using Vardek.Share;
using BallPassType = Vardek.Display.BallAction.BallPass.BallPassType;

namespace Client.Tests;

/// <summary>The ball segment records: the shared fields of the union, the segment kinds, the texts.</summary>
public sealed class BallActionTests
{
    private static readonly Vector3 A = new(1f, 0.5f, 2f), B = new(3f, 0.1f, -4f);

    [Fact]
    public void The_four_shared_fields_read_alike_in_every_kind()
    {
        var shoot = BallAction.Of(new BallShoot { startTime = 10f, endTime = 12.5f, startPoint = A, endPoint = B, shooterId = 9 });
        // The handler is the shooter for a shot and, further down, the passer and not the catcher
        // for a pass.
        Assert.Equal((10f, 12.5f, A, B, 9), (shoot.GetStartTime(), shoot.GetEndTime(), shoot.GetStartPosition(), shoot.GetEndPosition(), shoot.GetBallHandler()));
        // Reads the shot's data through the pass and dribble views. This holds only while the
        // start time, end time and both positions lie at the same place in all the kinds; moving
        // one of these fields in a single kind would break it.
        Assert.Equal((10f, 12.5f, A, B), (shoot.pass.startTime, shoot.pass.endTime, shoot.dribble.startPosition, shoot.dribble.endPosition));
        var pass = BallAction.Of(new BallAction.BallPass { passerId = 4, catcherId = 5 });
        Assert.Equal(4, pass.GetBallHandler());
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(4)]
    [InlineData(99)]
    public void A_tag_outside_the_kinds_answers_nothing(int tag)
    {
        var act = BallAction.Of(new BallAction.BallDribble { startTime = 3f, endTime = 4f, startPosition = A, dribbler = 2 });
        // Only the tag changes; the dribble's times and position are still stored. The getters go
        // by the tag, so they answer zero values and -1 for the handler, and do not hand out data
        // of an unknown kind. An enum value without a name prints as its number, and the text
        // stops after it.
        act.ballActionType = (BallAction.BallActionType)tag;
        Assert.Equal((0f, 0f, Vector3.zero, -1), (act.GetStartTime(), act.GetEndTime(), act.GetStartPosition(), act.GetBallHandler()));
        Assert.Equal("[ Ball action type: " + tag, act.ToString());
    }

    [Theory]
    [InlineData(BallPassType.PassSimulatedDribble, false)]
    [InlineData(BallPassType.UnloadBall, false)]
    [InlineData(BallPassType.Lob, false)]
    [InlineData(BallPassType.PassGroundStraight, true)]
    [InlineData(BallPassType.HeaderPass, true)]
    public void Pushes_and_drops_are_no_actual_passes_and_count_as_dribbles_without_a_passing_handler(BallPassType type, bool actual)
    {
        var pass = new BallAction.BallPass { startTime = 10f, endTime = 12.5f, passType = type };
        Assert.Equal(actual, pass.IsActualPass());
        // A pass type that is not an actual pass, such as a lob, becomes a dribble segment even
        // though its record is tagged as a pass. The segment's time is its length, 12.5 - 10 =
        // 2.5.
        BallSegment segment = BallSegment.From(BallAction.Of(pass), null);
        Assert.Equal(actual ? BallAction.BallActionType.Pass : BallAction.BallActionType.Dribble, segment.ballActionType);
        Assert.Equal(2.5f, segment.Time);
    }

    [Fact]
    public void A_dribble_is_a_dribble_segment_and_any_other_tag_a_shot()
    {
        Assert.Equal(BallAction.BallActionType.Dribble, BallSegment.From(BallAction.Of(new BallAction.BallDribble()), null).ballActionType);
        Assert.Equal(BallAction.BallActionType.Shoot, BallSegment.From(BallAction.Of(new BallShoot()), null).ballActionType);
        // An unknown tag falls through to a shot here, whereas the getters of the record answer
        // nothing for one.
        var odd = new BallAction { ballActionType = (BallAction.BallActionType)7 };
        Assert.Equal(BallAction.BallActionType.Shoot, BallSegment.From(odd, null).ballActionType);
    }

    [Fact]
    public void The_records_have_their_texts()
    {
        // The texts are compared character by character, so spacing and brackets count. Passes,
        // dribbles and segments print positions with two decimals, shots and free flights with
        // four; times print without padding, and enum values by name.
        var dribble = BallAction.Of(new BallAction.BallDribble { startTime = 1.5f, endTime = 2f, startPosition = A, endPosition = B, dribbler = 7 });
        Assert.Equal("[ Ball action type: Dribble, Dribble: [ start time: 1.5, end time: 2, dribbler id: 7, start position: (1.00, 0.50, 2.00), end position: (3.00, 0.10, -4.00) ] ]",
            dribble.ToString());
        var pass = new BallAction.BallPass { startTime = 1f, endTime = 2f, startPosition = A, endPosition = B, passerId = 1, catcherId = 2, passType = BallPassType.Lob };
        Assert.Equal("[ start time: 1, end time: 2, start position: (1.00, 0.50, 2.00), end position: (3.00, 0.10, -4.00), passer id: 1, catcher id: 2, pass type: Lob ]", pass.ToString());
        var shoot = new BallShoot { startTime = 1f, endTime = 2f, startPoint = A, endPoint = B, shooterId = 9, shootResult = ShootResult.SaveBounced };
        Assert.Equal("[ Ball action type: Shoot, Shoot: [ start time: 1, end time: 2, shooter id: 9, start position: (1.0000, 0.5000, 2.0000), end position: (3.0000, 0.1000, -4.0000), shoot result: SaveBounced ] ]",
            BallAction.Of(shoot).ToString());
        // The acceleration is left unset and still appears in the text, as zeros.
        var freeFly = new BallFreeFly { startTime = 1f, endTime = 2f, startPosition = A, initialSpeed = B, type = BallFreeFly.BallFreeFlyType.HitGoalPostFreeFly };
        Assert.Equal("[ start time: 1, end time: 2, start position: (1.0000, 0.5000, 2.0000), free fly type: HitGoalPostFreeFly, initial speed: (3.0000, 0.1000, -4.0000), acceleration: (0.0000, 0.0000, 0.0000) ]",
            freeFly.ToString());
        // The time at the end of the text is not stored by the test; it comes from the two given
        // times.
        var segment = new BallSegment { ballActionType = BallAction.BallActionType.Prepass, start = A, end = B, startTime = 10f, endTime = 12.5f };
        Assert.Equal("[ ballActionType: Prepass, start: (1.00, 0.50, 2.00), end: (3.00, 0.10, -4.00), startTime: 10, endTime: 12.5, Time: 2.5 ]", segment.ToString());
        Assert.Equal("[ time: 3, ball position on shoot: (1.00, 0.50, 2.00), player position on shoot: (1.00, 0.50, 2.00) ]", new ShootKeyFrame(3f, A, A).ToString());
        Assert.Equal("Shoot Path [ start position: (1.0000, 0.5000, 2.0000), end position: (3.0000, 0.1000, -4.0000), control point: (0.0000, 0.0000, 0.0000), fly duration: 0.5]",
            new ShootPath { startPosition = A, endPosition = B, flyDuration = 0.5f }.ToString());
    }
}
