namespace Engine.UI;

/// <summary>What a raycast hit.</summary>
public struct RaycastResult
{
    public GameObject? GameObject;
    public BaseRaycaster? Module;
    public float Distance;
    public int Index;
    /// <summary>Draw depth of the graphic in its canvas (higher is on top).</summary>
    public int Depth;
    public int SortingLayer;
    public int SortingOrder;
    public Vector3 WorldPosition;
    public Vector3 WorldNormal;
    public Vector2 ScreenPosition;

    public readonly bool IsValid => Module is not null && GameObject is not null && EngineObject.IsAlive(GameObject);

    public void Clear() => this = default;

    public override readonly string ToString() =>
        GameObject is null ? "no hit" : $"{GameObject.Name} (depth {Depth}, order {SortingOrder}, layer {SortingLayer})";
}
