using Engine;

/// <summary>Helpers of the widget lists.</summary>
public static class GameTools
{
    /// <summary>
    /// A copy of the template; when both exist it goes under the parent keeping its local placement and
    /// takes the parent's layer. Null without a template.
    /// </summary>
    public static GameObject? AddChild(GameObject? parent, GameObject? template)
    {
        if (!EngineObject.IsAlive(template))
            return null;
        GameObject copy = EngineObject.Instantiate(template!);
        if (EngineObject.IsAlive(parent))
        {
            copy.Transform.SetParent(parent!.Transform, false);
            copy.Layer = parent.Layer;
        }
        return copy;
    }
}
