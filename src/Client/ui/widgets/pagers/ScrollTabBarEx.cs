using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// Page dots: one per page for fewer than 8 pages, otherwise a fixed row whose lit dot runs to the middle and
/// stays there while the panel slides a step to show the pages passing, lighting the outer dots only at the ends.
/// </summary>
public sealed class ScrollTabBarEx : Behaviour
{
    public Toggle[] dots = [];
    public float moveDelta;
    public RectTransform? panel;
    public int totalCount = 10;
    public int currentIndex;
    public int lightIndex = 1;
    public Vector2 initPos;
    [NotCloned] public Tween tween;
    public bool isNormal;
    public bool DebugModel;

    public int CurrentIndex => currentIndex;

    protected override void Start()
    {
        panel ??= Transform.Find("panel") as RectTransform;
        if (panel is not null) initPos = panel.LocalPosition;
        if (DebugModel) InitTabBar(20, 0);
    }

    private void ComputeLight()
    {
        if (isNormal) lightIndex = currentIndex;
        else
        {
            int h = dots.Length / 2, b = currentIndex + 1, c = totalCount - h + 1;
            lightIndex = b < c ? (b <= h - 1 ? b : h) : h + (b - c);
        }
        EngineConsole.Log("LightIndex: " + lightIndex);
    }

    /// <summary>Switches the lit dot on; a dot the row does not have is skipped with a warning instead of failing the set-up.</summary>
    private void Light(int index, bool on)
    {
        if (index < 0 || index >= dots.Length)
        {
            if (on) EngineConsole.LogWarning("ScrollTabBarEx '" + Name + "': no dot " + index + " among " + dots.Length);
            return;
        }
        if (!IsAlive(dots[index])) return;
        if (on) dots[index].IsOn = true;
        else dots[index].SetIsOnWithoutNotify(false);
    }

    public void InitTabBar(int count, int index)
    {
        totalCount = count;
        currentIndex = index;
        isNormal = count < 8;
        for (int i = 0; i < dots.Length; i++)
        {
            if (!IsAlive(dots[i])) continue;
            bool shown = !isNormal || i < totalCount;
            if (dots[i].GameObject.ActiveSelf != shown) dots[i].GameObject.SetActive(shown);
        }
        Light(lightIndex, false);
        ComputeLight();
        Light(lightIndex, true);
    }

    public void ScrollLeft()
    {
        if (currentIndex <= 0) return;
        Step(-1);
    }

    public void ScrollRight()
    {
        if (currentIndex >= totalCount - 1) return;
        Step(1);
    }

    private void Step(int direction)
    {
        int lit = lightIndex;
        currentIndex += direction;
        ComputeLight();
        if (tween.IsActive) tween.Kill();
        if (isNormal || lit != lightIndex)
        {
            Light(lightIndex, true);
            return;
        }
        if (panel is null) return;
        RectTransform p = panel;
        Action back = () => p.LocalPosition = new Vector3(initPos.x, initPos.y, 0f);
        tween = p.TweenLocalPositionX(initPos.x - direction * moveDelta, 0.3f).OnComplete(back).OnKill(back);
    }
}
