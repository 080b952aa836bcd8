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
