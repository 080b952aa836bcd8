using Engine;

/// <summary>Calls a callback when its scene object is destroyed; carries one free text for its owner.</summary>
public class GameObjectLifeFunc : Behaviour
{
    public string otherStringData = "";

    public Action<GameObject>? LifeOnDestroy;

    protected override void OnDestroy() => LifeOnDestroy?.Invoke(GameObject);
}
