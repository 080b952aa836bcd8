namespace Vardek.Display;

/// <summary>Hooks of the upper body for hosts that drive players themselves; only the first touch does work.</summary>
public static class PlayerUpperBodyUtils
{
    public static void Init()
    {
    }

    public static void Start()
    {
    }

    public static void Destroy()
    {
    }

    public static void OnNewActionStart(int id, Action action)
    {
    }

    public static void OnFirstTouchBall(int id, Action action) => PlayerUpperBodyExecutor.RaiseFirstTouchEvent(action);

    public static void OnLastTouchBall(int id, Action action)
    {
    }

    public static void OnManualOperateStart(int id, Action action)
    {
    }
}
