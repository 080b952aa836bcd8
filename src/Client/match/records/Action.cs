using Engine;

namespace Vardek.Display;

/// <summary>One player action, copied by value into and out of the queues.</summary>
public struct Action
{
    public string? nameTag;
    /// <summary>Hash of "Base Layer." + <see cref="nameTag"/> (<see cref="DataHub.GetNameHash"/>).</summary>
    public int nameHash;
    public float transitionDuration;
    public Frame actionStartFrame;
    public string? skill;
    public PlayerAction playerAction;
    public BallOffset firstBallOffset;
    public BallOffset lastBallOffset;
    public Vector2 offset;
    public float applyOffsetDuration;
    /// <summary>0 none, 1..100 the player with on-field id code - 1, 101 the ball, 102 and 103 the goals.</summary>
    public int focusType;
    public bool isWithBallAction;
    public bool isStartOnNormalPlayOn;
    public bool applyOffset;

    public override readonly string ToString() =>
        "Vardek.Display.Action:" + nameTag + ", actionStartFrame Position:" +
        VectorText.F1(actionStartFrame.GetPosition()) + ", firstBallOffset:" + firstBallOffset.ToString();

    public readonly bool hasAthleteAction() => playerAction.playerActionType != PlayerAction.ActionType.None;

    public readonly Vector3 GetFirstBallPosition() => BallPosition(firstBallOffset);

    public readonly float GetFirstBallTime() => actionStartFrame.time + firstBallOffset.deltaTime;

    public readonly Vector3 GetLastBallPosition() => BallPosition(lastBallOffset);

    public readonly float GetLastBallTime() => actionStartFrame.time + lastBallOffset.deltaTime;

    private readonly Vector3 BallPosition(BallOffset ballOffset) =>
        actionStartFrame.GetPosition() + actionStartFrame.GetRotation() * ballOffset.offset;
}
