using Engine.UI;

/// <summary>An invisible touch catcher: it draws nothing but takes raycasts over its rectangle.</summary>
public sealed class EmptyRaycast : Graphic
{
    protected override void OnPopulateMesh(VertexHelper vh) => vh.Clear();
}
