using Engine;

/// <summary>
/// The path a <see cref="DrawCurveMap"/> draws: way-points in order, optional control points
/// (<c>Controls[i]</c> bends the curve from <c>Points[i]</c> to <c>Points[i + 1]</c>) and the wanted
/// distance between two dots.
/// </summary>
public class CurveMeshHelper : Behaviour
{
    public int width = 8;
    public List<Transform?> Points = new();
    public List<Transform?> Controls = new();
}
