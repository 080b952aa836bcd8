using Engine;

/// <summary>
/// A label in the 3-D scene that faces the main camera while some camera sees its renderer, grows with its
/// distance to <see cref="Target"/> beyond <see cref="Min"/> and hides beyond <see cref="Max"/>.
/// </summary>
public sealed class LookAt : Behaviour, IVisibilityHandler
{
    public Transform? Target;
    public Transform? ScaleTarget;
    public bool FloorScale;
    public float Factor = 0.15f;
    public float Min = 5f;
    public float Max = 15f;
    [NotCloned] public float Now, md;
    [NotCloned] public Transform? mTrans;
    [NotCloned] public bool mVisible = true;
    [NotCloned] public float f;
    [NotCloned] public Vector3 mS = new(0.01f, 0.01f, 1f);

    protected override void Start()
    {
        mTrans = Transform;
        if (ScaleTarget is not null) mS = new Vector3(0.01f, 0.01f, ScaleTarget.LocalScale.z);
    }

    public void SetTarget(Transform target) => Target = target;

    public void OnBecameVisible() => mVisible = true;

    public void OnBecameInvisible() => mVisible = false;

    protected override void LateUpdate()
    {
        if (!mVisible || Camera.Main is not { } main) return;
        Transform.Forward = main.Transform.Forward;
        DestanceScale();
    }

    public void DestanceScale()
    {
        if (Target is null || mTrans is null || ScaleTarget is null) return;
        float d = Vector3.Distance(Target.Position, mTrans.Position);
        Now = md = d;
        GameObject label = ScaleTarget.GameObject;
        if (d > Max)
        {
            if (label.ActiveSelf) label.SetActive(false);
            return;
        }
        if (!label.ActiveSelf) label.SetActive(true);
        f = MathF.Max(d - Min, 0f);
        float s = FloorScale ? 1.1f : Factor * f + 1f;
        mS.x = mS.y = s;
        ScaleTarget.LocalScale = new Vector3(s, s, mS.z);
    }
}
