using Engine;
using Engine.Assets;

/// <summary>Two loading shortcuts over the resource manager.</summary>
public static class LuaResourceCreate
{
    /// <summary>The asset at that path loaded as that type, not instanced; null when there is none.</summary>
    public static EngineObject? LoadResources(string strPath, Type kType) =>
        AppFacade.Instance.ResMgr?.Load(strPath, kType, false);

    /// <summary>A new instance of the object template at that path, or null when the path yields no template.</summary>
    public static GameObject? InstantiatePrefab(string strPath) =>
        LoadResources(strPath, typeof(ObjectTemplate)) is ObjectTemplate template ? template.Instantiate() : null;
}
