using Engine;
using Vardek.Share;

namespace Vardek.Display;

// The ball segment records as far as the hub, the event sink and the camera director carry them.

/// <summary>One shot's flight.</summary>
public struct BallShoot
{
    public float startTime;
    public float endTime;
    public Vector3 startPoint;
    public Vector3 endPoint;
    public Vector3 projectedControlPoint;
    public int shooterId;
    public ShootResult shootResult;
}

/// <summary>The ball's actions.</summary>
public static class BallAction
{
    public enum BallActionType
    {
        Dribble = 0,
        Prepass = 1,
        Pass = 2,
        Shoot = 3,
    }
}

/// <summary>The current ball segment as the camera director is told of it.</summary>
public struct BallSegment
{
    public BallAction.BallActionType ballActionType;
    public Vector3 start;
    public Vector3 end;
    public float startTime;
    public float endTime;

    public readonly float Time => endTime - startTime;
}

/// <summary>A planned shot path of an interactive shot.</summary>
public struct ShootPath
{
    public Vector3 startPosition;
    public Vector3 endPosition;
    public Vector3 controlPoint;
    public float flyDuration;
}
