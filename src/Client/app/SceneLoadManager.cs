/// <summary>
/// A manager type that adds no behaviour to Manager.
/// </summary>
public class SceneLoadManager : Manager
{
}
