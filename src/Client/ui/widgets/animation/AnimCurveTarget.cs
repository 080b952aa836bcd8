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
        // One curve per name: a second target of a name keeps the first one's curve and says so.
        if (!UIHelper.AnimationCurveDict.TryAdd(CurveName, Curve))
        {
            EngineConsole.LogError($"AnimCurveTarget: a curve named '{CurveName}' is already registered; this one is not", this);
            return;
        }
        m_Registered = true;
    }

    protected override void OnDestroy()
    {
        if (m_Registered && CurveName is not null
            && UIHelper.AnimationCurveDict.TryGetValue(CurveName, out var held) && ReferenceEquals(held, Curve))
            UIHelper.AnimationCurveDict.Remove(CurveName);
        m_Registered = false;
    }
}
