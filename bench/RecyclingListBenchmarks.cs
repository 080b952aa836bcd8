/*
 * Puts two recycling lists under one canvas in one headless host and times how long it takes to
 * scroll through them. Setup builds both views through View, fills each list with the same entries
 * and runs Pass on both. The benchmarks then differ in which content they move, since both views
 * stay active and share the host's frames. Pass writes the content's position directly and steps
 * the host after each move.
 */
using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Hosting;
using Engine.UI;

namespace Bench;

/// <summary>
/// Scrolling 10,000 entries end to end, one frame of the headless host per step, through the two recycling
/// lists side by side: the multi-column list (one column here) and the engine's list view. Each pass scrolls
/// down and back up; the set-up runs a pass first, so item objects and their names exist before the measuring.
/// The item objects made stay within the window (printed at the end).
/// </summary>
[MemoryDiagnoser]
public class RecyclingListBenchmarks
{
    /// <summary>
    /// A step of 1000 covers 20 rows while the view shows 12, so no row stays in sight from one
    /// frame to the next and the whole window has to be refilled.
    /// </summary>
    private const int Entries = 10_000, RowHeight = 50, Step = 1000, ViewHeight = 600;

    private HeadlessHost m_host = null!;
    private RectTransform m_multiContent = null!, m_listContent = null!;
    private UIMultiScroller m_multi = null!;
    private RecyclingListView m_list = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost(1280, 720);
        var canvas = GameObject.CreateWith<RectTransform>("Canvas");
        canvas.AddComponent<Canvas>();

        ScrollRect a = View(canvas.Transform, "Multi", out m_multiContent, out GameObject cellA);
        m_multi = a.GameObject.AddComponent<UIMultiScroller>();
        m_multi._movement = UIMultiScroller.Arrangement.Vertical;
        m_multi.maxPerLine = 1;
        m_multi.cellHeight = RowHeight - 5;
        // Integer division gives 12 rows in view, and two more make a window of 14.
        m_multi.viewCount = ViewHeight / RowHeight + 2;
        m_multi.itemPrefab = cellA;
        m_multi._content = m_multiContent;
        UIMultiScroller multi = m_multi;
        a.OnValueChanged.AddListener(_ => multi.OnValueChange());
        a.GameObject.SetActive(true);

        ScrollRect b = View(canvas.Transform, "List", out m_listContent, out GameObject cellB);
        m_list = b.GameObject.AddComponent<RecyclingListView>();
        m_list.ItemTemplates.Add(new ItemTemplateData { Template = cellB });
        b.GameObject.SetActive(true);
        m_host.Step();
        m_multi.RestDataCount(Entries, false);
        m_list.InitListView(Entries, static (list, _) => list.NewListViewItem("Cell"));
        MultiEndToEnd();
        ListEndToEnd();
    }

    /// <summary>
    /// The view is returned switched off. Setup adds the list component, fills in its fields and
    /// switches the view on afterwards, so the list is never active half configured.
    /// </summary>
    private static ScrollRect View(Transform parent, string name, out RectTransform content, out GameObject cell)
    {
        var view = (RectTransform)GameObject.CreateWith<RectTransform>(name).Transform;
        view.SetParent(parent, false);
        view.SizeDelta = new Vector2(400, ViewHeight);
        view.GameObject.SetActive(false);
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        // Pass moves the content as far as 500,000, where 10,000 rows of 50 have left the view
        // entirely. Unrestricted movement keeps the scroll view from pulling that position back.
        scroll.Movement = ScrollRect.MovementType.Unrestricted;
        content = (RectTransform)GameObject.CreateWith<RectTransform>("Content").Transform;
        content.SetParent(view, false);
        // Anchors and pivot at the top edge make a growing positive y move the content up, which
        // brings later rows into view.
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        scroll.Content = content;
        var c = (RectTransform)GameObject.CreateWith<RectTransform>("Cell").Transform;
        c.SetParent(content, false);
        c.SizeDelta = new Vector2(400, RowHeight);
        c.GameObject.AddComponent<Image>();
        c.GameObject.SetActive(false);
        cell = c.GameObject;
        return scroll;
    }

    /// <summary>
    /// Both ends are included, so each direction takes 501 frames and a pass returns 1002. The
    /// positions are whole thousands, which a float holds exactly, so the loops hit 0 and 500,000
    /// without drift.
    /// </summary>
    private int Pass(RectTransform content)
    {
        int frames = 0;
        for (float y = 0; y <= Entries * RowHeight; y += Step, frames++)
        {
            content.AnchoredPosition = new Vector2(0, y);
            m_host.Step();
        }
        for (float y = Entries * RowHeight; y >= 0; y -= Step, frames++)
        {
            content.AnchoredPosition = new Vector2(0, y);
            m_host.Step();
        }
        return frames;
    }

    [Benchmark(Baseline = true, Description = "multi-column list, 10,000 entries down and up")]
    public int MultiEndToEnd() => Pass(m_multiContent);

    [Benchmark(Description = "list view, 10,000 entries down and up")]
    public int ListEndToEnd() => Pass(m_listContent);

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// item objects made: multi-column list {m_multi.CreatedCount} (window {m_multi.viewCount} rows), list view {m_list.CreatedItemCount} (view {ViewHeight / RowHeight} rows)");
        m_host.Dispose();
    }
}
