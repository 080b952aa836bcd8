/*
 * Feeds a recycling list with real items between two runs of inactive fillers and styles the shown
 * items by their distance from the snap point. Awake hooks the snap event and settles the filler
 * counts, which SetGalleryCount then uses to initialise or resize the list; the list asks
 * OnGetItemByIndex for its items. List indexes count the fillers, while both callbacks number the
 * real items from one. UpdateLook restyles the items after a refresh or a jump.
 */
using Engine;
using Engine.UI;

/// <summary>
/// A gallery on a horizontal recycling list: the item at the snap point is large and its neighbours shrink and fade
/// with their distance; hidden filler items at both ends let the first and last real items reach the centre.
/// </summary>
public sealed class HorizontalGallery : Behaviour
{
    public delegate void VoidDelegate(int index, int realIndex, GameObject obj);
    public delegate void VoidDelegate2(int index);

    public RecyclingListView? mListView;
    public int HideCount;
    public int LeftHideCount, RightHideCount;
    /// <summary>
    /// When false, Awake overwrites both side counts with HideCount.
    /// </summary>
    public bool CustomLRHideCount;
    public int totalItemCount;
    public bool initFlag;
    [NotCloned] public VoidDelegate? onUpdateItem;
    [NotCloned] public VoidDelegate2? onIndexChanged;
    public float ScaleRatio = 700f;
    public float MinScale = 0.4f;
    public float MaxScale = 1f;
    public bool NeedRedepth;
    public bool DebugModel;

    [NotCloned] private Func<RecyclingListView, int, RecyclingListItem?>? m_provider;
    [NotCloned] private readonly List<RecyclingListItem> m_sorted = new();
    [NotCloned] private static readonly Comparison<RecyclingListItem> s_byScale = static (a, b) => RootScale(a).CompareTo(RootScale(b));

    protected override void Awake()
    {
        if (mListView is not null) mListView.OnSnapNearestChanged = OnCenterChanged;
        if (!CustomLRHideCount) LeftHideCount = RightHideCount = HideCount;
        if (DebugModel) SetGalleryCount(30);
    }

    public void SetGalleryCount(int count)
    {
        totalItemCount = LeftHideCount + Math.Max(0, count) + RightHideCount;
        if (mListView is null) return;
        if (!initFlag)
        {
            m_provider ??= OnGetItemByIndex;
            // Keeps the list's own answer, so after a false result the next call tries to
            // initialise again.
            initFlag = mListView.InitListView(totalItemCount, m_provider);
        }
        else
        {
            mListView.SetListItemCount(totalItemCount, false);
            JustRefresh();
        }
    }

    /// <summary>
    /// With 2 fillers on each side and 5 real items the total is 9; indexes 2 to 6 are real and
    /// reach the callbacks as 1 to 5.
    /// </summary>
    private bool IsReal(int index) => index >= LeftHideCount && index <= totalItemCount - 1 - RightHideCount;

    private RecyclingListItem? OnGetItemByIndex(RecyclingListView list, int index)
    {
        if (index < 0 || index >= totalItemCount) return null;
        RecyclingListItem? item = list.NewListViewItem("ItemPrefab");
        if (item is null) return null;
        bool real = IsReal(index);
        // Fillers keep their place in the list, deactivated.
        if (item.GameObject.ActiveSelf != real) item.GameObject.SetActive(real);
        if (real) onUpdateItem?.Invoke(index + 1 - LeftHideCount, item.RealId, item.GameObject);
        return item;
    }

    private void OnCenterChanged(RecyclingListView list, RecyclingListItem item)
    {
        int n = list.CurSnapNearestItemIndex;
        // A filler can be the item nearest to the snap point; no index is reported for it.
        if (n < 0 || n >= totalItemCount || !IsReal(n)) return;
        onIndexChanged?.Invoke(n + 1 - LeftHideCount);
    }

    public void JumpToIndex(int index, bool anim)
    {
        if (mListView is null) return;
        int i = Math.Max(index, 0);
        // The index counts real items from zero here, unlike in the callbacks: with 2 left
        // fillers, 0 targets list index 2.
        if (anim) mListView.SetSnapTargetItemIndex(LeftHideCount + i);
        else
        {
            mListView.MovePanelToItemIndex(i, 0f);
            mListView.FinishSnapImmediately();
        }
        UpdateLook();
    }

    public void JustRefresh()
    {
        if (mListView is null) return;
        mListView.RefreshAllShownItem();
        UpdateLook();
    }

    /// <summary>Scale and alpha of each shown item from its distance to the snap point.</summary>
    public void UpdateLook()
    {
        if (mListView is null) return;
        // The distances must be brought up to date first, since the scale of each item is worked
        // out from them below.
        mListView.UpdateAllShownItemSnapData();
        int n = mListView.ShownItemCount;
        for (int k = 0; k < n; k++)
        {
            RecyclingListItem item = mListView.GetShownItemByIndex(k)!;
            if (item.Transform.Find("root") is not { } root || root.ChildCount == 0) continue;
            float s = ScaleAt(item.DistanceWithViewPortSnapCenter);
            if (root.GetComponent<CanvasGroup>() is { } group) group.Alpha = s;
            root.LocalScale = new Vector3(s, s, 1f);
            // With the default ratio the mask turns on from about 70 units away.
            if (item.Transform.Find("mask") is { } mask && mask.GameObject.ActiveSelf != (s <= 0.9f)) mask.GameObject.SetActive(s <= 0.9f);
        }
        if (!NeedRedepth) return;
        m_sorted.Clear();
        for (int k = 0; k < n; k++) m_sorted.Add(mListView.GetShownItemByIndex(k)!);
        // Ascending scale gives the largest item the last sibling index. This has to follow the
        // loop above, which sets the scales being compared; an item without a root counts as 0 and
        // comes first.
        m_sorted.Sort(s_byScale);
        for (int k = 0; k < m_sorted.Count; k++) m_sorted[k].Transform.SetSiblingIndex(k);
        m_sorted.Clear();
    }

    /// <summary>
    /// With the defaults, 210 units away gives 1 - 0.3 = 0.7, and from 420 units on the scale stays
    /// at 0.4.
    /// </summary>
    public float ScaleAt(float distance) => Math.Clamp(1f - MathF.Abs(distance) / ScaleRatio, MinScale, MaxScale);

    private static float RootScale(RecyclingListItem item) => item.Transform.Find("root") is { } root ? root.LocalScale.x : 0f;
}
