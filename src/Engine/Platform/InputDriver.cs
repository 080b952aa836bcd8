using System.Text;

namespace Engine;

/// <summary>
/// The input state that hosts feed. Hosts (the desktop window, the headless host, tests) report
/// events at any time (from any thread) with the Set/Add/Touch methods; <see cref="BeginFrame"/>,
/// called by the frame loop at the start of every frame, turns what was reported since the previous
/// frame into this frame's state: held keys, down and up edges (a press and a release between two
/// frames give both edges in one frame), the typed characters, the scroll and the touches with
/// their phases. A touch that begins and ends between two frames is reported Began in one frame
/// and Ended in the next, so it is never lost.
/// </summary>
public sealed class InputDriver
{
    private const int KeySlots = 512;
    private const int MaxFingers = 32;

    private static InputDriver s_current = new();

    /// <summary>The driver <see cref="Input"/> reads; hosts may install their own.</summary>
    public static InputDriver Current
    {
        get => Volatile.Read(ref s_current);
        set => Volatile.Write(ref s_current, value ?? throw new ArgumentNullException(nameof(value)));
    }

    internal static KeyCode MouseKey(int button)
        => button is >= 0 and <= 6 ? KeyCode.Mouse0 + button : KeyCode.None;

    private sealed class Finger
    {
        public int Id;
        public Vector2 Position;
        public Vector2 LastFramePosition;
        public bool BeganPending;
        public bool EndPending;
        public bool Canceled;
        public bool Synthetic;
        public bool Active;
    }

    private readonly object _gate = new();

    // Reported since the previous frame (under _gate).
    private readonly bool[] _pHeld = new bool[KeySlots];
    private readonly bool[] _pPressed = new bool[KeySlots];
    private readonly bool[] _pReleased = new bool[KeySlots];
    private Vector2 _pMouse;
    private Vector2 _pScroll;
    private readonly StringBuilder _pChars = new();
    private readonly Finger[] _fingers = new Finger[MaxFingers];
    private int _fingerCount;

    // This frame (main thread).
    private readonly bool[] _held = new bool[KeySlots];
    private readonly bool[] _down = new bool[KeySlots];
    private readonly bool[] _up = new bool[KeySlots];
    private bool _anyHeld;
    private bool _anyDown;
    private Vector2 _mouse;
    private Vector2 _scroll;
    private string _inputString = "";
    private readonly Touch[] _touches = new Touch[MaxFingers];
    private int _touchCount;

    private volatile bool _simulateTouchFromMouse;
    private volatile bool _simulateMouseWithTouches = true;
    private bool _mouseHeldByTouch;

    public InputDriver()
    {
        for (int i = 0; i < MaxFingers; i++) _fingers[i] = new Finger();
    }

    /// <summary>Mouse button 0 also acts as touch 0 (desktop hosts turn this on for touch-driven games).</summary>
    public bool SimulateTouchFromMouse
    {
        get => _simulateTouchFromMouse;
        set => _simulateTouchFromMouse = value;
    }

    /// <summary>The first real touch also acts as mouse button 0 and moves the mouse position.</summary>
    public bool SimulateMouseWithTouches
    {
        get => _simulateMouseWithTouches;
        set => _simulateMouseWithTouches = value;
    }

    public bool TouchSupported { get; set; }

    /// <summary>The device's gyroscope; an unsupported one unless the host installs its own.</summary>
    public Gyroscope Gyro
    {
        get => _gyro;
        set => _gyro = value ?? throw new ArgumentNullException(nameof(value));
    }

    private Gyroscope _gyro = new();
    public bool MultiTouchEnabled { get; set; } = true;
    public bool MousePresent { get; set; } = true;

    // ---- host side --------------------------------------------------------------------------

    public void SetKey(KeyCode key, bool down)
    {
        int k = (int)key;
        if (k <= 0 || k >= KeySlots) return;
        lock (_gate)
        {
            if (down && !_pHeld[k]) _pPressed[k] = true;
            else if (!down && _pHeld[k]) _pReleased[k] = true;
            _pHeld[k] = down;
        }
    }

    /// <summary>Button 0 left, 1 right, 2 middle (up to 6).</summary>
    public void SetMouseButton(int button, bool down)
    {
        KeyCode key = MouseKey(button);
        if (key != KeyCode.None) SetKey(key, down);
    }

    /// <summary>Screen pixels, origin bottom left, y up.</summary>
    public void SetMousePosition(Vector2 position)
    {
        lock (_gate) _pMouse = position;
    }

    public void AddScroll(Vector2 delta)
    {
        lock (_gate) _pScroll += delta;
    }

    /// <summary>A typed character for input fields ('\b' backspace, '\n' return).</summary>
    public void AddChar(char c)
    {
        lock (_gate) _pChars.Append(c);
    }

    public void AddText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_gate) _pChars.Append(text);
    }

    /// <summary>A finger touches the screen. False when too many fingers are down.</summary>
    public bool BeginTouch(int fingerId, Vector2 position)
    {
        lock (_gate) return BeginFinger(fingerId, position, synthetic: false) is not null;
    }

    /// <summary>A finger moves. False when no such finger is down.</summary>
    public bool MoveTouch(int fingerId, Vector2 position)
    {
        lock (_gate)
        {
            Finger? f = FindLive(fingerId, synthetic: false);
            if (f is null) return false;
            f.Position = position;
            return true;
        }
    }

    /// <summary>A finger leaves the screen (at its last position unless one is given).</summary>
    public bool EndTouch(int fingerId, Vector2? position = null) => Finish(fingerId, position, canceled: false);

    /// <summary>The system took the touch away (for example a call came in).</summary>
    public bool CancelTouch(int fingerId) => Finish(fingerId, null, canceled: true);

    /// <summary>
    /// Replaces the set of fingers down with the given one (for hosts that poll the touch points):
    /// new ids begin, known ids move, missing ids end.
    /// </summary>
    public void SetTouches(ReadOnlySpan<TouchPoint> points)
    {
        lock (_gate)
        {
            for (int i = 0; i < _fingerCount; i++)
            {
                Finger f = _fingers[i];
                if (f.Synthetic || f.EndPending) continue;
                bool present = false;
                for (int j = 0; j < points.Length; j++)
                    if (points[j].FingerId == f.Id) { present = true; break; }
                if (!present) f.EndPending = true;
            }
            for (int j = 0; j < points.Length; j++)
            {
                Finger? f = FindLive(points[j].FingerId, synthetic: false);
                if (f is null) BeginFinger(points[j].FingerId, points[j].Position, synthetic: false);
                else f.Position = points[j].Position;
            }
        }
    }

    /// <summary>Releases every key and button and cancels every touch (for example when focus is lost).</summary>
    public void ReleaseAll()
    {
        lock (_gate)
        {
            for (int k = 0; k < KeySlots; k++)
            {
                if (_pHeld[k]) { _pHeld[k] = false; _pReleased[k] = true; }
            }
            for (int i = 0; i < _fingerCount; i++)
            {
                if (!_fingers[i].EndPending) { _fingers[i].EndPending = true; _fingers[i].Canceled = true; }
            }
        }
    }

    private Finger? BeginFinger(int id, Vector2 position, bool synthetic)
    {
        Finger? live = FindLive(id, synthetic);
        if (live is not null)
        {
            // Already down: a repeated begin is a move.
            live.Position = position;
            return live;
        }
        if (_fingerCount >= MaxFingers) return null;
        Finger f = _fingers[_fingerCount++];
        f.Id = id;
        f.Position = position;
        f.LastFramePosition = position;
        f.BeganPending = true;
        f.EndPending = false;
        f.Canceled = false;
        f.Synthetic = synthetic;
        f.Active = true;
        return f;
    }

    private Finger? FindLive(int id, bool synthetic)
    {
        for (int i = 0; i < _fingerCount; i++)
        {
            Finger f = _fingers[i];
            if (f.Id == id && f.Synthetic == synthetic && !f.EndPending) return f;
        }
        return null;
    }

    private bool Finish(int fingerId, Vector2? position, bool canceled)
    {
        lock (_gate)
        {
            Finger? f = FindLive(fingerId, synthetic: false);
            if (f is null) return false;
            if (position is Vector2 p) f.Position = p;
            f.EndPending = true;
            f.Canceled = canceled;
            return true;
        }
    }

    // ---- frame side -------------------------------------------------------------------------

    /// <summary>Starts a frame: what was reported since the previous frame becomes this frame's input.</summary>
    public void BeginFrame(float deltaTime = 0f)
    {
        lock (_gate)
        {
            // Touches that ended last frame are gone now.
            Compact();

            bool anyHeld = false, anyDown = false;
            for (int k = 0; k < KeySlots; k++)
            {
                bool held = _pHeld[k], down = _pPressed[k];
                _held[k] = held;
                _down[k] = down;
                _up[k] = _pReleased[k];
                _pPressed[k] = false;
                _pReleased[k] = false;
                anyHeld |= held;
                anyDown |= down;
            }

            _mouse = _pMouse;
            _scroll = _pScroll;
            _pScroll = Vector2.zero;
            if (_pChars.Length == 0) _inputString = "";
            else
            {
                _inputString = _pChars.ToString();
                _pChars.Clear();
            }

            const int m0 = (int)KeyCode.Mouse0;
            if (_simulateTouchFromMouse)
            {
                Finger? synthetic = FindLive(0, synthetic: true);
                if (_down[m0] && synthetic is null) synthetic = BeginFinger(0, _mouse, synthetic: true);
                if (synthetic is not null)
                {
                    synthetic.Position = _mouse;
                    if (!_held[m0]) synthetic.EndPending = true;
                }
            }

            BuildTouches(deltaTime);

            if (_simulateMouseWithTouches)
            {
                // The first real touch drives mouse button 0 (unless the real mouse already does).
                int primary = -1;
                for (int i = 0; i < _touchCount; i++)
                    if (!IsSyntheticTouch(i)) { primary = i; break; }
                if (primary >= 0)
                {
                    Touch t = _touches[primary];
                    _mouse = t.Position;
                    if (t.Phase == TouchPhase.Began && !_held[m0])
                    {
                        _down[m0] = true;
                        _held[m0] = true;
                        _mouseHeldByTouch = true;
                        anyDown = anyHeld = true;
                    }
                    else if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled && _mouseHeldByTouch)
                    {
                        _up[m0] = true;
                        _held[m0] = false;
                        _mouseHeldByTouch = false;
                    }
                    else if (_mouseHeldByTouch)
                    {
                        _held[m0] = true;
                        anyHeld = true;
                    }
                }
                else if (_mouseHeldByTouch)
                {
                    _up[m0] = true;
                    _held[m0] = _pHeld[m0];
                    _mouseHeldByTouch = false;
                }
            }

            _anyHeld = anyHeld;
            _anyDown = anyDown;
        }
    }

    private readonly bool[] _touchIsSynthetic = new bool[MaxFingers];

    private bool IsSyntheticTouch(int index) => _touchIsSynthetic[index];

    private void BuildTouches(float deltaTime)
    {
        int n = 0;
        for (int i = 0; i < _fingerCount; i++)
        {
            Finger f = _fingers[i];
            TouchPhase phase;
            Vector2 delta;
            if (f.BeganPending)
            {
                phase = TouchPhase.Began;
                delta = Vector2.zero;
                f.BeganPending = false;
            }
            else if (f.EndPending)
            {
                phase = f.Canceled ? TouchPhase.Canceled : TouchPhase.Ended;
                delta = f.Position - f.LastFramePosition;
                f.Active = false;
            }
            else
            {
                delta = f.Position - f.LastFramePosition;
                phase = delta.x != 0f || delta.y != 0f ? TouchPhase.Moved : TouchPhase.Stationary;
            }
            f.LastFramePosition = f.Position;
            _touchIsSynthetic[n] = f.Synthetic;
            _touches[n++] = new Touch
            {
                FingerId = f.Id,
                Position = f.Position,
                RawPosition = f.Position,
                DeltaPosition = delta,
                DeltaTime = phase == TouchPhase.Began ? 0f : deltaTime,
                TapCount = 1,
                Phase = phase,
                Pressure = 1f,
                MaximumPossiblePressure = 1f,
                Radius = 0f,
            };
        }
        _touchCount = n;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _fingerCount; r++)
        {
            Finger f = _fingers[r];
            if (!f.Active) continue;
            if (w != r)
            {
                _fingers[r] = _fingers[w];
                _fingers[w] = f;
            }
            w++;
        }
        _fingerCount = w;
    }

    // ---- reads ------------------------------------------------------------------------------

    public bool GetKey(KeyCode key) => InRange(key) && _held[(int)key];
    public bool GetKeyDown(KeyCode key) => InRange(key) && _down[(int)key];
    public bool GetKeyUp(KeyCode key) => InRange(key) && _up[(int)key];
    public bool AnyKey => _anyHeld;
    public bool AnyKeyDown => _anyDown;
    public Vector3 MousePosition => new(_mouse.x, _mouse.y, 0f);
    public Vector2 MouseScrollDelta => _scroll;
    public string InputString => _inputString;
    public int TouchCount => _touchCount;

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touchCount)
            throw new ArgumentOutOfRangeException(nameof(index), "Index out of bounds: there are " + _touchCount + " touches this frame");
        return _touches[index];
    }

    public Touch[] CopyTouches()
    {
        if (_touchCount == 0) return [];
        var copy = new Touch[_touchCount];
        Array.Copy(_touches, copy, _touchCount);
        return copy;
    }

    private static bool InRange(KeyCode key) => (int)key > 0 && (int)key < KeySlots;
}
