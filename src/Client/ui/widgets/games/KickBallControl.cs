using Engine;

/// <summary>
/// The ball of the kick mini game: a kick sets its 2-D body moving, it shrinks a little every frame
/// while it flies, and the first trigger zone it enters is reported (and stops it, by default).
/// </summary>
public class KickBallControl : Behaviour, ITriggerHandler2D
{
    public delegate void VoidDelegate(string objName, GameObject obj);

    public Rigidbody2D? r1;
    public float scaleRatio = 0.008f;
    public float initSpeed = 5f;
    public float initScale = 1.3f;
    public float minScale = 0.3f;
    public Vector2 initPosition;
    public bool triggerStop = true;
    public VoidDelegate? onKickBall;

    private bool moveState;

    public bool Moving => moveState;

    protected override void Start()
    {
        r1 ??= GetComponent<Rigidbody2D>();
        Transform.LocalScale = new Vector3(initScale, initScale, initScale);
    }

    public void KickBall(Vector2 dir)
    {
        if (r1 is not null)
            r1.Velocity = dir.normalized * initSpeed;
        moveState = true;
    }

    public void ResetBall()
    {
        Transform.LocalPosition = new Vector3(initPosition.x, initPosition.y, 0f);
        Transform.LocalScale = new Vector3(initScale, initScale, initScale);
        if (r1 is not null)
            r1.Velocity = Vector2.zero;
        moveState = false;
    }

    public void StopBall()
    {
        if (r1 is not null)
            r1.Velocity = Vector2.zero;
        moveState = false;
    }

    protected override void Update()
    {
        if (!moveState)
            return;
        Vector3 s = Transform.LocalScale;
        var next = new Vector3(s.x - scaleRatio, s.y - scaleRatio, s.z - scaleRatio);
        if (next.x >= minScale && next.y >= minScale && next.z >= minScale)
            Transform.LocalScale = next;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        var obj = other.GameObject;
        EngineConsole.Log(obj.Name);
        if (triggerStop)
            StopBall();
        onKickBall?.Invoke(obj.Name, obj);
    }
}
