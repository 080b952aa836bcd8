using Engine;

/// <summary>
/// Shifts its element with the device's tilt (parallax): sideways by the sine of the attitude's x
/// angle, up and down by the sine of its y angle. Without a gyroscope the element stays in place.
/// </summary>
public class GroyScope : Behaviour
{
    public float offLXMax = 50f;
    public float offRXMax = 50f;
    public float offYMax = 30f;
    public bool horizontal = true;
    public bool vertical;
    public bool reverse;

    private bool groyState;
    private Gyroscope? go;
    private Vector3 initPos;

    protected override void Start()
    {
        go = Input.Gyro;
        groyState = go.Supported;
        go.Enabled = true;
        var p = Transform.LocalPosition;
        initPos = new Vector3(p.x, p.y, 0f);
    }

    protected override void Update()
    {
        if (!groyState || go is null)
            return;
        Vector3 angles = go.Attitude.eulerAngles;
        float s = reverse ? -1f : 1f;
        float a = MathF.Sin(angles.x * Mathf.Deg2Rad);
        float x = a > 0f ? s * a * offRXMax : a < 0f ? s * a * offLXMax : 0f;
        float y = s * MathF.Sin(angles.y * Mathf.Deg2Rad) * offYMax;
        if (horizontal)
            Transform.LocalPosition = initPos + new Vector3(x, 0f, 0f);
        if (vertical)
            Transform.LocalPosition = initPos + new Vector3(0f, y, 0f);
    }
}
