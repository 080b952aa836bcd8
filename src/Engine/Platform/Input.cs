namespace Engine;

/// <summary>
/// Input of the current frame: keys, mouse and touches as the host reported them up to the start
/// of the frame (<see cref="InputDriver.BeginFrame"/>). Reads the <see cref="InputDriver.Current"/>
/// driver; meant for the main thread. Down and up edges last exactly one frame.
/// </summary>
public static class Input
{
    private static InputDriver D => InputDriver.Current;

    public static bool GetKey(KeyCode key) => D.GetKey(key);
    public static bool GetKeyDown(KeyCode key) => D.GetKeyDown(key);
    public static bool GetKeyUp(KeyCode key) => D.GetKeyUp(key);

    /// <summary>Button 0 left, 1 right, 2 middle.</summary>
    public static bool GetMouseButton(int button) => D.GetKey(InputDriver.MouseKey(button));
    public static bool GetMouseButtonDown(int button) => D.GetKeyDown(InputDriver.MouseKey(button));
    public static bool GetMouseButtonUp(int button) => D.GetKeyUp(InputDriver.MouseKey(button));

    /// <summary>Any key or button held this frame.</summary>
    public static bool AnyKey => D.AnyKey;
    /// <summary>Any key or button pressed this frame.</summary>
    public static bool AnyKeyDown => D.AnyKeyDown;

    /// <summary>Screen pixels, origin bottom left, y up; z is 0.</summary>
    public static Vector3 MousePosition => D.MousePosition;
    public static Vector2 MouseScrollDelta => D.MouseScrollDelta;
    public static bool MousePresent => D.MousePresent;

    /// <summary>Characters typed since the previous frame ("\b" for backspace, "\n" for return).</summary>
    public static string InputString => D.InputString;

    public static int TouchCount => D.TouchCount;
    public static Touch GetTouch(int index) => D.GetTouch(index);
    /// <summary>A copy of this frame's touches (allocates; prefer <see cref="TouchCount"/> and <see cref="GetTouch"/>).</summary>
    public static Touch[] Touches => D.CopyTouches();
    public static bool TouchSupported => D.TouchSupported;

    /// <summary>The device's gyroscope (on the desktop one that is not supported).</summary>
    public static Gyroscope Gyro => D.Gyro;

    /// <summary>Whether the device has a gyroscope.</summary>
    public static bool GyroSupported => D.Gyro.Supported;

    public static bool MultiTouchEnabled
    {
        get => D.MultiTouchEnabled;
        set => D.MultiTouchEnabled = value;
    }

    /// <summary>The first real touch also acts as mouse button 0 (on by default, as on phones).</summary>
    public static bool SimulateMouseWithTouches
    {
        get => D.SimulateMouseWithTouches;
        set => D.SimulateMouseWithTouches = value;
    }
}
