namespace Engine.Scenes;

public enum LoadSceneMode
{
    /// <summary>The loaded scenes are unloaded (their objects destroyed, kept objects aside) before the new one is built.</summary>
    Single,
    /// <summary>The new scene is added to the loaded ones.</summary>
    Additive,
}
