using System.Globalization;
using Engine;

/// <summary>
/// A lottery board: a cursor hops over the cells (the children named "1" to <see cref="count"/>),
/// slowly while idle. A roll speeds the hops up over a ramp of frames, runs full rounds, then slows
/// down over as many hops as it took to speed up and stops on the target cell.
/// </summary>
public class Lottery : Behaviour
{
    public enum State { None = 0, Idle = 1, Roll = 2 }

    public Transform? cursor;
    public int count;
    public Action? endCallback;

    private List<Transform?> transforms = [];
    private bool m_cellsTaken;
    private State state = State.Idle;
    private int current;
    private float timer;
    private readonly float idleInterval = 1f;
    private readonly float rollInterval = 0.04f;
    private float currentRollInterval;
    private int currentUpdateNum;
    private int speedChangeUpdateNum = 100;
    private readonly int maxRollRound = 2;
    private int currentRollRound;
    private int acceleration = 1;
    private int rollUniformIndex;
    private int targetIndex = -1;

    public State CurrentState => state;
    public int Current => current;
    public int TargetIndex => targetIndex;

    /// <summary>Frames of the speed ramp (100 unless a screen wants another pace).</summary>
    public int SpeedChangeUpdateNum
    {
        get => speedChangeUpdateNum;
        set => speedChangeUpdateNum = Math.Max(1, value);
    }

    protected override void Start() => TakeCells();

    // A roll asked for at once after the board opens comes before its first frame: the cells are taken then.
    private void TakeCells()
    {
        if (m_cellsTaken)
            return;
        m_cellsTaken = true;
        transforms = new List<Transform?>(Math.Max(0, count));
        for (int i = 1; i <= count; i++)
            transforms.Add(Transform.Find(i.ToString(CultureInfo.InvariantCulture)));
    }

    /// <summary>Back to idle hopping; a roll under way is dropped (no end callback), so the next roll is taken.</summary>
    public void Idle()
    {
        state = State.Idle;
        timer = 0f;
        ResetRollData();
    }

    public void Roll(int target)
    {
        if (targetIndex != -1)
            return;
        TakeCells();
        if (target < 0 || target >= transforms.Count)
        {
            EngineConsole.LogError($"Lottery Roll: target {target} is not one of the {transforms.Count} cells");
            return;
        }
        targetIndex = target;
        state = State.Roll;
        timer = 0f;
    }

    protected override void Update()
    {
        if (transforms.Count == 0)
            return;
        switch (state)
        {
            case State.Idle:
                UpdateTimer();
                if (timer >= idleInterval)
                {
                    timer = 0f;
                    Hop();
                }
                break;
            case State.Roll:
                RollFrame();
                break;
        }
    }

    private void RollFrame()
    {
        if (acceleration == -1 && current == targetIndex)
        {
            state = State.None;
            ResetRollData();
            endCallback?.Invoke();
            return;
        }
        UpdateTimer();
        if (acceleration == 1)
            currentRollInterval = Interval(currentUpdateNum);
        float interval = currentRollInterval;
        currentUpdateNum = Math.Clamp(currentUpdateNum + acceleration, 0, speedChangeUpdateNum);
        if (timer < interval)
            return;
        if (acceleration == -1)
            currentRollInterval = Interval(currentUpdateNum);
        else if (currentUpdateNum < speedChangeUpdateNum)
            rollUniformIndex++;
        timer = 0f;
        Hop();
        if (current == 0 && currentRollRound < maxRollRound)
            currentRollRound++;
        int distance = CalculateTargetDistance();
        // A board with fewer cells than the ramp's hops could never meet the hop count: it slows
        // down over as many hops as it has cells instead.
        if (currentRollRound == maxRollRound && distance == Math.Min(rollUniformIndex, transforms.Count))
            acceleration = -1;
    }

    private float Interval(int step) => idleInterval + (rollInterval - idleInterval) * ((float)step / speedChangeUpdateNum);

    private int CalculateTargetDistance()
    {
        if (targetIndex < 0)
            return 0;
        return current < targetIndex ? targetIndex - current : targetIndex + transforms.Count - current;
    }

    // Unscaled frame time: the pace does not follow the time scale, and a scale of 0 cannot poison the timer.
    private void UpdateTimer() => timer += Time.UnscaledDeltaTime;

    private void Hop()
    {
        current = (current + 1) % transforms.Count;
        if (cursor is not null && transforms[current] is { } cell)
            cursor.Position = cell.Position;
    }

    private void ResetRollData()
    {
        currentRollInterval = 0f;
        currentUpdateNum = 0;
        currentRollRound = 0;
        acceleration = 1;
        rollUniformIndex = 0;
        targetIndex = -1;
    }
}
