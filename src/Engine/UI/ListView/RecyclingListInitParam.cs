using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Settings handed to <see cref="RecyclingListView.InitListView"/>; <see cref="CopyDefault"/> gives the defaults.</summary>
public sealed class RecyclingListInitParam
{
    /// <summary>A released list starts snapping once its content moves slower than this (units per second).</summary>
    public float SnapVecThreshold = 145f;

    /// <summary>A snap ends when the item stands this close to the snap point (list units).</summary>
    public float SnapFinishThreshold = 0.1f;

    /// <summary>
    /// Length assumed for an entry that has not been shown yet (list units, padding included); 0 or less takes
    /// the first item template's length and padding.
    /// </summary>
    public float ItemDefaultWithPaddingSize;

    public static RecyclingListInitParam CopyDefault() => new();
}
