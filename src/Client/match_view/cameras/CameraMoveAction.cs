using System.Globalization;
using Engine;

/// <summary>One queued move of the broadcast camera: a cut to the origin, then a glide to the destination.</summary>
public struct CameraMoveAction
{
    public Vector3 originPos;
    public Vector3 destPos;
    public Vector3 originLookAtPos;
    public Vector3 destLookAtPos;

    /// <summary>Duration and smoothing time, in seconds of real time.</summary>
    public float time;

    /// <summary>Roll about the line of sight, degrees per second.</summary>
    public float rotationSpeed;

    public float fov;

    public CameraMoveAction(Vector3 originPos, Vector3 destPos, Vector3 originLookAtPos, Vector3 destLookAtPos,
        float time, float rotationSpeed, float fov)
    {
        this.originPos = originPos;
        this.destPos = destPos;
        this.originLookAtPos = originLookAtPos;
        this.destLookAtPos = destLookAtPos;
        this.time = time;
        this.rotationSpeed = rotationSpeed;
        this.fov = fov;
    }

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "[ originPos: {0}, destPos: {1}, originLookAtPos: {2}, destLookAtPos: {3}, time: {4}, rotationSpeed: {5}, fov: {6} ]",
        originPos, destPos, originLookAtPos, destLookAtPos, time, rotationSpeed, fov);
}
