/*
 * Each frame Update reads the touch count once and feeds two independent state machines, one for
 * pinches and one for swipes. The pinch side measures the gap between touches 0 and 1 against a
 * stored baseline, then reports start, progress and end through Report. The swipe side follows one
 * finger from its Began phase and reports once, when it lifts. Handlers are looked up again at
 * each report, and they receive the same two gesture objects that Pinch and Swipe expose, so a
 * handler must copy values it wants to keep.
 */
namespace Engine;

/// <summary>
/// Recognises pinches (two touches whose gap changes by more than <see cref="MinPinchDistance"/>) and swipes
/// (one touch that lifts within <see cref="MaxSwipeDuration"/> seconds after moving at least
/// <see cref="MinSwipeDistance"/> pixels) from the input's touches, and hands each report to the components
/// of its own object. Time is the engine's unscaled frame time, so a paused game still takes gestures.
/// </summary>
public sealed class TouchGestureRecognizer : Behaviour
{
    public float MinPinchDistance = 5f;
    public float MinSwipeDistance = 50f;
    public float MaxSwipeDuration = 0.5f;

    private readonly PinchGesture m_pinch = new();
    private readonly SwipeGesture m_swipe = new();
    private readonly List<IPinchHandler> m_pinchHandlers = new(2);
    private readonly List<ISwipeHandler> m_swipeHandlers = new(2);
    private float m_startGap, m_lastGap;
    private bool m_swipeTracking;
    private int m_swipeFinger;
    private Vector2 m_swipeStart, m_swipeLast;
    private float m_swipeTime;

    public PinchGesture Pinch => m_pinch;
    public SwipeGesture Swipe => m_swipe;

    protected internal override void Update()
    {
        float dt = Time.UnscaledDeltaTime;
        int count = Input.TouchCount;
        UpdatePinch(count);
        UpdateSwipe(count, dt);
    }

    private void UpdatePinch(int count)
    {
        Touch a = count >= 2 ? Input.GetTouch(0) : default, b = count >= 2 ? Input.GetTouch(1) : default;
        bool lifting = count >= 2 && (a.Phase is TouchPhase.Ended or TouchPhase.Canceled || b.Phase is TouchPhase.Ended or TouchPhase.Canceled);
        if (count >= 2 && !lifting)
        {
            float gap = Vector2.Distance(a.Position, b.Position);
            switch (m_pinch.State)
            {
                case GestureState.Ready:
                case GestureState.Ended:
                case GestureState.Failed:
                    // A finger that has just landed sets the baseline. Start gap and last gap are
                    // set together, so the first delta covers the whole travel so far.
                    if (m_pinch.State != GestureState.Ready || a.Phase == TouchPhase.Began || b.Phase == TouchPhase.Began)
                    {
                        m_pinch.State = GestureState.Ready;
                        m_startGap = m_lastGap = gap;
                    }
                    // With the default threshold of 5 and a baseline of 100, a gap of 103 reports
                    // nothing, 106 reports Started with a delta of 6, and a following 110 reports
                    // InProgress with a delta of 4.
                    if (MathF.Abs(gap - m_startGap) > MinPinchDistance)
                        Report(GestureState.Started, gap, gap - m_lastGap);
                    break;
                case GestureState.Started:
                case GestureState.InProgress:
                    if (gap != m_lastGap) Report(GestureState.InProgress, gap, gap - m_lastGap);
                    break;
            }
            return;
        }
        // Only a pinch that was reported as started gets an end report. It repeats the last gap
        // with a zero delta, because the current touches may no longer form a pair.
        if (m_pinch.State is GestureState.Started or GestureState.InProgress)
            Report(GestureState.Ended, m_lastGap, 0f);
        m_pinch.State = GestureState.Ready;
    }

    /// <summary>
    /// Fills the shared pinch object and moves m_lastGap forward before calling the handlers.
    /// Callers pass a delta taken from the old m_lastGap. Clearing the reused list afterwards drops
    /// its references to the components.
    /// </summary>
    private void Report(GestureState state, float gap, float delta)
    {
        m_pinch.State = state;
        m_pinch.Gap = gap;
        m_pinch.GapDelta = delta;
        m_lastGap = gap;
        m_pinchHandlers.Clear();
        GetComponents(m_pinchHandlers);
        for (int i = 0; i < m_pinchHandlers.Count; i++) m_pinchHandlers[i].OnPinch(m_pinch);
        m_pinchHandlers.Clear();
    }

    private void UpdateSwipe(int count, float dt)
    {
        if (count != 1)
        {
            // A second finger makes it a pinch, not a swipe.
            m_swipeTracking = false;
            return;
        }
        Touch t = Input.GetTouch(0);
        if (t.Phase == TouchPhase.Began)
        {
            m_swipeTracking = true;
            m_swipeFinger = t.FingerId;
            m_swipeStart = m_swipeLast = t.Position;
            m_swipeTime = 0f;
            return;
        }
        // A finger left over from a pinch is ignored here, since tracking needs a Began phase seen
        // while it was the only touch.
        if (!m_swipeTracking || t.FingerId != m_swipeFinger) return;
        m_swipeTime += dt;
        m_swipeLast = t.Position;
        if (t.Phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
        m_swipeTracking = false;
        Vector2 move = m_swipeLast - m_swipeStart;
        float distance = move.magnitude;
        // Distance is the straight line from start to lift, not the path length, so a finger that
        // circles back does not count.
        if (t.Phase == TouchPhase.Canceled || distance < MinSwipeDistance || m_swipeTime > MaxSwipeDuration) return;
        m_swipe.State = GestureState.Ended;
        m_swipe.Move = move;
        // A move of 120 pixels in 0.2 seconds gives 600. The guard avoids dividing by zero when
        // the frames had no duration.
        m_swipe.Velocity = m_swipeTime > 0f ? distance / m_swipeTime : 0f;
        m_swipe.Direction = DirectionOf(move);
        m_swipeHandlers.Clear();
        GetComponents(m_swipeHandlers);
        for (int i = 0; i < m_swipeHandlers.Count; i++) m_swipeHandlers[i].OnSwipe(m_swipe);
        m_swipeHandlers.Clear();
        // Handlers see Ended during the call; afterwards only the state is reset, while move,
        // velocity and direction stay readable.
        m_swipe.State = GestureState.Ready;
    }

    /// <summary>The nearest of the eight directions (screen y up).</summary>
    public static SwipeDirection DirectionOf(Vector2 move)
    {
        if (move == Vector2.zero) return SwipeDirection.None;
        float angle = MathF.Atan2(move.y, move.x) * Mathf.Rad2Deg; // -180..180, 0 = right
        // Each direction owns 45 degrees centred on its axis: 100 / 45 = 2.2 rounds to 2, Up. Left
        // straddles the ±180 seam, so it is both 4 and -4.
        int sector = (int)MathF.Round(angle / 45f);
        return sector switch
        {
            0 => SwipeDirection.Right,
            1 => SwipeDirection.UpperRight,
            2 => SwipeDirection.Up,
            3 => SwipeDirection.UpperLeft,
            4 or -4 => SwipeDirection.Left,
            -3 => SwipeDirection.LowerLeft,
            -2 => SwipeDirection.Down,
            _ => SwipeDirection.LowerRight,
        };
    }
}
