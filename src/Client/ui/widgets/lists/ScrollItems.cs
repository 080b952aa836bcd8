using Engine;

/// <summary>An item object of a virtual list: the data index it shows (setting it places the item).</summary>
public interface IScrollItem
{
    int Index { get; set; }
    GameObject GameObject { get; }
}

/// <summary>What the virtual lists do to their live items when an entry is inserted or deleted.</summary>
internal static class ScrollItems
{
    /// <summary>Moves the items showing <paramref name="index"/> or a later entry one entry on.</summary>
    public static void Inserted<T>(List<T> items, int index) where T : IScrollItem
    {
        for (int i = 0; i < items.Count; i++)
        {
            T item = items[i];
            if (item.Index >= index) item.Index = item.Index + 1;
        }
    }

    /// <summary>
    /// Destroys the item showing <paramref name="index"/> and moves the later ones one entry back; answers
    /// the highest index that was live (-1 with no items), whose place the caller may fill again.
    /// </summary>
    public static int Deleted<T>(List<T> items, int index) where T : IScrollItem
    {
        int highest = -1;
        for (int i = items.Count - 1; i >= 0; i--)
        {
            T item = items[i];
            if (item.Index > highest) highest = item.Index;
            if (item.Index == index)
            {
                items.RemoveAt(i);
                EngineObject.Destroy(item.GameObject);
            }
            else if (item.Index > index) item.Index = item.Index - 1;
        }
        return highest;
    }
}
