using Engine;
using Engine.UI;

/// <summary>
/// A tutorial arrow between two UI objects: at their midpoint, its y axis along the way from
/// <see cref="trFrome"/> to <see cref="trTo"/>, its length the distance less 200 in whole 36-unit steps.
/// </summary>
public class GuideArrow : Behaviour
{
    /// <summary>The length of one step of the arrow's pattern.</summary>
    public const float Step = 36f;

    /// <summary>Room left free at the two ends together.</summary>
    public const float EndRoom = 200f;

    public float mHight = 44f;
    public Transform? trFrome;
    public Transform? trTo;
    public RectTransform? rect;
    public float md;

    protected override void Start() => Draw();

    public void Draw()
    {
        rect ??= Transform as RectTransform;
        if (rect is null || trFrome is null || trTo is null)
            return;
        Vector3 a = trFrome.LocalPosition, b = trTo.LocalPosition;
        rect.LocalPosition = (a + b) * 0.5f;
        Vector3 way = trTo.Position - trFrome.Position;
        way.z = 0f;
        if (way.sqrMagnitude > 0f)
            rect.Rotation = Quaternion.LookRotation(Vector3.forward, way);
        // Ends closer than the room they need give no arrow rather than a negative length.
        md = MathF.Max(0f, MathF.Floor((Vector3.Distance(a, b) - EndRoom) / Step) * Step);
        rect.SizeDelta = new Vector2(mHight, md);
    }
}
