/*
 * Switches one transform property between targetValue on pointer down and the resting value,
 * captured once in Start, on pointer up.
 */
using Engine;
using Engine.UI;

/// <summary>Press feedback: while pressed the object takes <see cref="targetValue"/> as its local position or scale.</summary>
public class ClickAnimation : Behaviour, IPointerDownHandler, IPointerUpHandler
{
    public enum AnimType
    {
        LOCALPOSITION = 0,
        SCALE = 1,
    }

    public AnimType animType = AnimType.LOCALPOSITION;
    /// <summary>
    /// Absolute, not a factor: under SCALE, 0.9 per axis on an object resting at 1.2 gives 0.9, not
    /// 1.08.
    /// </summary>
    public Vector3 targetValue;
    /// <summary>
    /// Start overwrites this for either type; a later move or rescale by other code is undone at
    /// the next release.
    /// </summary>
    public Vector3 oldValue;

    protected override void Start()
    {
        if (animType == AnimType.LOCALPOSITION)
            oldValue = Transform.LocalPosition;
        else if (animType == AnimType.SCALE)
            oldValue = Transform.LocalScale;
    }

    public void OnPointerDown(PointerEventData eventData) => Apply(targetValue);

    public void OnPointerUp(PointerEventData eventData) => Apply(oldValue);

    private void Apply(Vector3 v)
    {
        if (animType == AnimType.LOCALPOSITION)
            Transform.LocalPosition = v;
        else if (animType == AnimType.SCALE)
            Transform.LocalScale = v;
    }
}
