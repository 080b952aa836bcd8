using Engine;

/// <summary>Scales an object down on screens shorter than the one it was laid out for, by at most 15 %.</summary>
public class AdaptionScale : Behaviour
{
    /// <summary>The screen height the object was laid out for.</summary>
    public float TargetHeight;

    protected override void Start()
    {
        if (!(TargetHeight > 0))
            return;
        float a = Screen.Height / TargetHeight;
        if (a >= 1)
            return;
        a = Math.Max(a, 0.85f);
        Vector3 s = GameObject.Transform.LocalScale;
        GameObject.Transform.LocalScale = new Vector3(a * s.x, a * s.y, s.z);
    }
}
