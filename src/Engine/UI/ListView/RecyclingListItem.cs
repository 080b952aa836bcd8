namespace Engine.UI;

/// <summary>
/// One item object of a <see cref="RecyclingListView"/> or <see cref="RecyclingGridView"/>: made from a named
/// item template, handed out for an index, and taken back into the pool of its template when it scrolls away.
/// </summary>
public sealed class RecyclingListItem : Behaviour
{
    /// <summary>Name of the template the object was made from (its pool).</summary>
    public string TemplateName { get; internal set; } = "";

    /// <summary>Index the object shows now; -1 while it sits in its pool.</summary>
    public int ItemIndex { get; internal set; } = -1;

    /// <summary>Grid row and column the object shows now (a list has column 0 and row = index).</summary>
    public int Row { get; internal set; } = -1;
    public int Column { get; internal set; } = -1;

    /// <summary>Number of the object itself, 0 for the first one a view made; kept while the object is reused.</summary>
    public int RealId { get; internal set; } = -1;

    /// <summary>Space after the item along the list (a list view's template default until set).</summary>
    public float Padding { get; set; }

    /// <summary>Signed distance along the list between the item's snap point and the view's snap point (list units).</summary>
    public float DistanceWithViewPortSnapCenter { get; internal set; }

    /// <summary>Free slot for the screen's own data about the item.</summary>
    public object? UserObjectData { get; set; }

    [NotCloned] private RectTransform? m_rect;

    public RectTransform CachedRectTransform => m_rect ??= (RectTransform)Transform;

    /// <summary>The view that made the object.</summary>
    public Behaviour? ParentView { get; internal set; }
}
