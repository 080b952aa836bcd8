using Engine;
using Engine.UI;

/// <summary>One item of a <see cref="Turnplate"/>: its place on the path and the centre / not-centre notices.</summary>
public class TurnItem : Behaviour
{
    public int type;
    public bool clickToCenter = true;
    [NotCloned] public Turnplate? plate;
    [NotCloned] private int curveOffSetIndex;
    [NotCloned] private CanvasGroup? canvasGroup;
    [NotCloned] private int curRealIndex;
    [NotCloned] private float dCurveCenterOffset;
    [NotCloned] private float depth = 1f;
    [NotCloned] private bool isCenter;
    [NotCloned] protected Transform? mTrs;
    // Opacities waiting for their frame: placements of the last few frames, oldest first.
    [NotCloned] private readonly float[] m_alpha = new float[4];
    [NotCloned] private readonly int[] m_alphaFrame = new int[4];
    [NotCloned] private int m_alphaHead, m_alphaCount;

    public int CurveOffSetIndex { get => curveOffSetIndex; set => curveOffSetIndex = value; }
    public CanvasGroup? ItemCanvasGroup => canvasGroup;
    public int RealIndex { get => curRealIndex; set => curRealIndex = value; }
    public float CenterOffSet { get => dCurveCenterOffset; set => dCurveCenterOffset = value; }
    public float Depth => depth;

    public bool IsCenter
    {
        get => isCenter;
        set
        {
            isCenter = value;
            if (value) OnCenter();
            else NotCenter();
        }
    }

    protected override void Awake()
    {
        mTrs = Transform;
        OnAwake();
    }

    protected override void Start()
    {
        OnStar();
        canvasGroup = GetComponent<CanvasGroup>();
    }

    protected virtual void OnAwake() { }
    protected virtual void OnStar() { }
    protected virtual void OnCenter() { }
    protected virtual void NotCenter() { }

    public virtual void OnClickTurnItem()
    {
        if (!clickToCenter || plate is null) return;
        if (plate.OnDragCheck is null || plate.OnDragCheck(0f, CurveOffSetIndex)) plate.JumpToItem(this);
    }

    public void SetTurnplate(Turnplate t) => plate = t;

    public void UpdateScrollViewItems(float xValue, float yValue, float scaleValue, float depth)
    {
        this.depth = depth;
        if (Transform is RectTransform rt) rt.AnchoredPosition = new Vector2(xValue, yValue);
        Transform.LocalScale = new Vector3(scaleValue, scaleValue, 1f);
    }

    /// <summary>
    /// The opacity of a placement reaches the canvas group at the end of the second frame after it, each placement
    /// with its own value (placements of one frame: the last one). Kept in a small ring, so a moving carousel
    /// starts no task per item and frame.
    /// </summary>
    internal void ApplyAlphaLater(float alpha)
    {
        int due = Time.FrameCount + 2;
        int last = (m_alphaHead + m_alphaCount - 1) & 3;
        if (m_alphaCount > 0 && m_alphaFrame[last] == due)
        {
            m_alpha[last] = alpha;
            return;
        }
        if (m_alphaCount == 4)
        {
            m_alphaHead = (m_alphaHead + 1) & 3;
            m_alphaCount--;
        }
        int at = (m_alphaHead + m_alphaCount) & 3;
        m_alpha[at] = alpha;
        m_alphaFrame[at] = due;
        m_alphaCount++;
    }

    protected override void LateUpdate()
    {
        int now = Time.FrameCount;
        while (m_alphaCount > 0 && m_alphaFrame[m_alphaHead] <= now)
        {
            float a = m_alpha[m_alphaHead];
            m_alphaHead = (m_alphaHead + 1) & 3;
            m_alphaCount--;
            canvasGroup ??= GetComponent<CanvasGroup>();
            if (canvasGroup is not null) canvasGroup.Alpha = a;
        }
    }
}
