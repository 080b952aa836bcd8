namespace Engine;

/// <summary>
/// Makes the renderers of an object and its children sort as one unit, at this group's sorting
/// layer and order, among the other renderers.
/// </summary>
public sealed class SortingGroup : Behaviour
{
    /// <summary>Order of the group among renderers of the same layer: higher draws later (on top).</summary>
    public int SortingOrder { get; set; }

    public int SortingLayerId { get; set; }

    public string SortingLayerName { get; set; } = "Default";
}
