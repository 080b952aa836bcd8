/*
 * Feeds sample data to the list widgets found among this object's children, skipping a widget that
 * is absent. Start attaches the callbacks that fill the cells before it sets the item counts,
 * because setting a count can ask for cells at once. Update plays the data source for the pull
 * list, answering its requests after a countdown.
 */
using Engine;
using Engine.UI;

namespace Client.Showcase;

/// <summary>
/// Sample data for the "lists" widgets page, in place of the scripts: page texts, a 50-row two-column list, a
/// pull-to-refresh list whose refresh and load-more answer a second later, and an eight-card gallery.
/// </summary>
public sealed class WidgetsListsPage : Behaviour
{
    public const int MultiEntries = 100, PullRows = 20, GalleryCards = 8;

    private PullToLoadOrRefresh? m_pull;
    /// <summary>
    /// Seconds left until the answer; zero or less means that nothing is pending. A new request
    /// during the countdown starts it again at 1.
    /// </summary>
    private float m_refreshIn = -1f, m_moreIn = -1f;

    protected override void Start()
    {
        if (GetComponentInChildren<UIMultiScroller>() is { } multi)
        {
            // Two entries share a row: index 5 gives row 3, right side.
            multi.onUpdateItem = (index, _, obj) => SetText(obj, "第 " + (index / 2 + 1) + " 行 · " + (index % 2 == 0 ? "左" : "右"));
            multi.RestDataCount(MultiEntries, false);
        }
        if (GetComponentInChildren<PullToLoadOrRefresh>() is { } pull)
        {
            m_pull = pull;
            pull.onUpdateItem = (row, obj) => SetText(obj, obj is null ? "" : "数据 " + row);
            pull.onUpdateTips1 = (status, obj) => SetText(obj, status switch
            {
                (int)LoadingTipStatus.WaitRelease => "释放刷新",
                (int)LoadingTipStatus.WaitLoad => "刷新中…",
                (int)LoadingTipStatus.Loaded => "刷新完成",
                _ => "下拉刷新",
            });
            pull.onUpdateTips2 = (status, obj) => SetText(obj, status == (int)LoadingTipStatus.WaitLoad ? "加载中…" : "上拉加载更多");
            pull.onRequestRefresh = () => m_refreshIn = 1f;
            pull.onRequestLoadMore = () => m_moreIn = 1f;
            pull.RefreshListView(PullRows);
        }
        if (GetComponentInChildren<HorizontalGallery>() is { } gallery)
        {
            gallery.onUpdateItem = (index, _, obj) => SetText(obj, "#" + index);
            gallery.onIndexChanged = index => EngineConsole.Log("Gallery centre: " + index);
            gallery.SetGalleryCount(GalleryCards);
            gallery.JumpToIndex(2, false);
        }
        if (GetComponentInChildren<Turnplate>() is { } plate)
            plate.OnItemChanged = index => EngineConsole.Log("Carousel centre: " + index);
    }

    protected override void Update()
    {
        if (m_pull is null) return;
        float dt = Time.DeltaTime;
        // The countdown ends at or below zero, which fails the first test in the next frame, so
        // each request is answered once.
        if (m_refreshIn > 0f && (m_refreshIn -= dt) <= 0f) m_pull.DataSourceRefreshFinished(PullRows);
        // Passes the new total, not the number added: 20 rows become 30.
        if (m_moreIn > 0f && (m_moreIn -= dt) <= 0f) m_pull.DataSourceLoadMoreFinished(m_pull.DataCount + 10);
    }

    private static void SetText(GameObject? obj, string text)
    {
        if (obj is not null && obj.GetComponentInChildren<Text>(true) is { } t) t.Content = text;
    }
}
