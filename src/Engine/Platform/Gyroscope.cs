namespace Engine;

/// <summary>
/// The device's gyroscope as the host reports it. A desktop has none (<see cref="Supported"/> false,
/// attitude the identity); a phone host, or a test, installs a supported one on its
/// <see cref="InputDriver"/> and reports the attitude with <see cref="SetAttitude"/>. The attitude
/// reads as the identity while the gyroscope is not enabled.
/// </summary>
public sealed class Gyroscope
{
    private Quaternion _attitude = Quaternion.identity;
    private readonly object _gate = new();

    public Gyroscope(bool supported = false) => Supported = supported;

    /// <summary>Whether the device has a gyroscope at all.</summary>
    public bool Supported { get; }

    /// <summary>Switched on by the code that reads it; a gyroscope that is not supported stays off.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value && Supported;
    }

    private volatile bool _enabled;

    /// <summary>The device's orientation in space; the identity while off.</summary>
    public Quaternion Attitude
    {
        get
        {
            if (!_enabled) return Quaternion.identity;
            lock (_gate) return _attitude;
        }
    }

    /// <summary>Host side: the orientation the sensor measured last (any thread).</summary>
    public void SetAttitude(Quaternion attitude)
    {
        lock (_gate) _attitude = attitude;
    }
}
