using Engine;

/// <summary>Object-cloning and text helpers.</summary>
public static class ExtendUtil
{
    /// <summary>The number of direct children whose objects are active in the hierarchy.</summary>
    public static int GetActiveChildCount(Transform? rect)
    {
        if (rect is null)
            return 0;
        int count = 0;
        for (int i = 0; i < rect.ChildCount; i++)
        {
            if (rect.GetChild(i).GameObject.ActiveInHierarchy)
                count++;
        }
        return count;
    }

    public static bool IsContainThisKey(string? text, string? key) =>
        text is not null && key is not null && text.Contains(key, StringComparison.Ordinal);

    /// <summary>Whether the text contains any of the keys, tested in order.</summary>
    public static bool IsContainThisKey(string? text, string[]? keys)
    {
        if (text is null || keys is null)
            return false;
        foreach (string key in keys)
        {
            if (IsContainThisKey(text, key))
                return true;
        }
        return false;
    }

    public static GameObject CloneThis(GameObject obj) => EngineObject.Instantiate(obj);

    /// <summary>A copy under the parent, keeping its local placement.</summary>
    public static GameObject CloneThis(GameObject obj, Transform? parent) => EngineObject.Instantiate(obj, parent, false);

    /// <summary>A copy under the parent, then placed at a world position.</summary>
    public static GameObject CloneThis(GameObject obj, Transform? parent, Vector3 position)
    {
        GameObject copy = EngineObject.Instantiate(obj, parent, false);
        copy.Transform.Position = position;
        return copy;
    }

    /// <summary>A copy under the parent with a local position and scale.</summary>
    public static GameObject CloneThis(GameObject obj, Transform? parent, Vector3 position, Vector3 scale)
    {
        GameObject copy = EngineObject.Instantiate(obj, parent, false);
        copy.Transform.LocalPosition = position;
        copy.Transform.LocalScale = scale;
        return copy;
    }
}
