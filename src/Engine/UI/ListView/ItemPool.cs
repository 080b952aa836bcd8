/*
 * Hands out and takes back the item objects of a view such as RecyclingGridView. Setup must run
 * first, as it registers the templates by name; Take then pops an idle object or makes one, and
 * Give hides it and pushes it back. The template name stored on each item leads it back to its own
 * stack.
 */
namespace Engine.UI;

/// <summary>
/// The idle item objects of one recycling view, one stack per template name. Idle objects stay under the
/// content, deactivated; taking one out activates it again, so scrolling reuses objects instead of making them.
/// </summary>
internal sealed class ItemPool
{
    private readonly Dictionary<string, (ItemTemplateData Data, Stack<RecyclingListItem> Idle)> m_byName = new(StringComparer.Ordinal);
    private int m_nextRealId;

    /// <summary>Objects made so far (shown and idle).</summary>
    public int CreatedCount { get; private set; }

    public void Setup(List<ItemTemplateData> templates, Transform content, Behaviour view)
    {
        for (int i = 0; i < templates.Count; i++)
        {
            ItemTemplateData d = templates[i];
            // Of two templates with the same name the first one wins.
            if (d.Template is not { } t || !EngineObject.IsAlive(t) || m_byName.ContainsKey(t.Name)) continue;
            // The template itself stays hidden: it is copied, never shown.
            if (t.ActiveSelf) t.SetActive(false);
            var idle = new Stack<RecyclingListItem>();
            m_byName[t.Name] = (d, idle);
            for (int k = 0; k < d.InitCreateCount; k++)
            {
                RecyclingListItem item = Make(d, content, view);
                item.GameObject.SetActive(false);
                idle.Push(item);
            }
        }
    }

    public bool Has(string name) => m_byName.ContainsKey(name);

    /// <summary>
    /// Returns null only for an unknown name; an empty stack leads to a new copy.
    /// </summary>
    public RecyclingListItem? Take(string name, Transform content, Behaviour view)
    {
        if (!m_byName.TryGetValue(name, out var entry)) return null;
        RecyclingListItem? item = null;
        while (entry.Idle.Count > 0 && item is null)
        {
            RecyclingListItem candidate = entry.Idle.Pop();
            // Idle objects may have been destroyed meanwhile; those are dropped and the next one
            // is tried.
            if (EngineObject.IsAlive(candidate) && EngineObject.IsAlive(candidate.GameObject)) item = candidate;
        }
        item ??= Make(entry.Data, content, view);
        // Resets the padding to the template's, whatever the last use left on the item.
        item.Padding = entry.Data.Padding;
        if (!item.GameObject.ActiveSelf) item.GameObject.SetActive(true);
        return item;
    }

    public void Give(RecyclingListItem item)
    {
        // Cleared first, so the item no longer claims a cell whether it is pooled or destroyed.
        item.ItemIndex = item.Row = item.Column = -1;
        // An item with no stack to return to is destroyed instead of kept.
        if (!EngineObject.IsAlive(item) || !m_byName.TryGetValue(item.TemplateName, out var entry))
        {
            if (EngineObject.IsAlive(item)) EngineObject.Destroy(item.GameObject);
            return;
        }
        if (item.GameObject.ActiveSelf) item.GameObject.SetActive(false);
        entry.Idle.Push(item);
    }

    private RecyclingListItem Make(ItemTemplateData d, Transform content, Behaviour view)
    {
        GameObject go = EngineObject.Instantiate(d.Template!, content, false);
        go.Name = d.Template!.Name;
        RecyclingListItem item = go.GetComponent<RecyclingListItem>() ?? go.AddComponent<RecyclingListItem>();
        item.TemplateName = d.Template.Name;
        // Stays with the object through every reuse, unlike ItemIndex.
        item.RealId = m_nextRealId++;
        // RecyclingGridView checks this to reject items that it did not make.
        item.ParentView = view;
        item.Padding = d.Padding;
        CreatedCount++;
        return item;
    }
}
