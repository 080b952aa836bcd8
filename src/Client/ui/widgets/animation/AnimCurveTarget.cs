using Engine;

/// <summary>Offers a named curve to the curve moves of the UI service library while it exists.</summary>
public class AnimCurveTarget : Behaviour
{
    public string? CurveName;
    public AnimationCurve? Curve;

    private bool m_Registered;

    protected override void Awake()
    {
        if (string.IsNullOrEmpty(CurveName) || Curve is null)
            return;
        // a name already registered fails here; the curve registered first stays
        UIHelper.AnimationCurveDict.Add(CurveName, Curve);
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered && CurveName is not null)
            UIHelper.AnimationCurveDict.Remove(CurveName);
        m_Registered = false;
    }
}
