using Engine;

/// <summary>Keeps a UI element over a 3-D target as the main camera sees it, through the UI camera (the scene object tagged "UICamera").</summary>
public sealed class Follow3DObject : Behaviour
{
    [NotCloned] private Camera? _mainCam;
    [NotCloned] private Transform? m_Target;
    public Vector3 m_Offset = new(0f, 1f, 0f);
    [NotCloned] public Vector3 m_ScreenPos;
    [NotCloned] public Camera? m_Camera;

    public Transform? Target { get => m_Target; set => m_Target = value; }

    /// <summary>The cached main camera while its object is active; otherwise the scene's main camera, looked up again.</summary>
    public Camera? mainCam
    {
        get
        {
            if (_mainCam is not null && IsAlive(_mainCam) && _mainCam.GameObject.ActiveInHierarchy) return _mainCam;
            _mainCam = Camera.Main;
            return _mainCam;
        }
    }

    protected override void Awake()
    {
        if (GameObject.FindWithTag("UICamera") is { } ui) m_Camera = ui.GetComponent<Camera>();
    }

    protected override void Update()
    {
        if (m_Target is null || !IsAlive(m_Target) || m_Camera is null || !IsAlive(m_Camera) || mainCam is not { } main) return;
        m_ScreenPos = main.WorldToScreenPoint(m_Target.Position + m_Offset);
        Transform.Position = m_Camera.ScreenToWorldPoint(m_ScreenPos);
    }
}

/// <summary>Turns a label in the 3-D scene to face a camera and, when asked, grows it with the camera's distance.</summary>
public sealed class UILookAtCamera : Behaviour
{
    [NotCloned] public Transform? playerTransform;
    public Transform? uiTransform;
    public Camera? camera;
    public bool needScale;
    public Vector3 srcScale = new(0.5f, 0.5f, 0.5f);
    [NotCloned] public float offset;
    public float factor = 0.2f;

    protected override void Start() => playerTransform = Transform.Parent?.Parent;

    protected override void LateUpdate()
    {
        if (camera is null || !IsAlive(camera)) return;
        Transform.Forward = camera.Transform.Forward;
        if (uiTransform is null) return;
        if (!needScale)
        {
            uiTransform.LocalScale = srcScale;
            return;
        }
        if (playerTransform is null) return;
        offset = Vector3.Distance(camera.Transform.Position, playerTransform.Position);
        uiTransform.LocalScale = srcScale * (offset * factor + 1f);
    }
}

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
