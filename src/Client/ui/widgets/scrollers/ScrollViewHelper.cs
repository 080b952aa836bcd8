/*
 * Holds the paging settings that a NestScrollControler copies, and links it to the arrow buttons
 * and listeners. The controller registers itself through SetNestControler in its Awake, which must
 * happen before Start here, or the arrows are not wired. Later it calls back HideBtn when its
 * display is refreshed and OnMoveTo when a move ends.
 */
using Engine;
using Engine.UI;

/// <summary>Settings, arrow buttons and the end-of-move event of a <see cref="NestScrollControler"/>.</summary>
public sealed class ScrollViewHelper : Behaviour
{
    public enum ParentScrollStyle { Horizontal = 0, Vertical = 1 }

    public delegate void ScrollViewHelperDelegate(int index);

    [NotCloned] public ScrollViewHelperDelegate? MoveEndCb;
    [NotCloned] public NestScrollControler? nestControler;
    public ParentScrollStyle Style = ParentScrollStyle.Horizontal;
    public TabBar? tabBar;
    public int ChildNum;
    public int StarIndex;
    public float MoveSpeed = 0.5f;
    public float LerpFactor = 0.6f;
    public Button? LeftBtn, RightBtn;
    public GameObject? bg;

    protected override void Start()
    {
        if (nestControler is null) return;
        LeftBtn?.OnClick.AddListener(nestControler.OnClickLeft);
        RightBtn?.OnClick.AddListener(nestControler.OnClickRight);
    }

    public void SetNestControler(NestScrollControler controler) => nestControler = controler;

    public void HideBtn(float value)
    {
        // The left arrow hides only at exactly 0 and the right only at exactly 1; with one page or
        // none, both hide.
        Show(LeftBtn, !(value == 0f || ChildNum <= 1));
        Show(RightBtn, !(value == 1f || ChildNum <= 1));
    }

    private static void Show(Button? b, bool shown)
    {
        if (b is not null && IsAlive(b) && b.GameObject.ActiveSelf != shown) b.GameObject.SetActive(shown);
    }

    public void OnMoveTo(int index) => MoveEndCb?.Invoke(index);
}
