using Engine.Assets;
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Changes the mesh of the graphic on the same object after the graphic built it.</summary>
public interface IMeshModifier
{
    void ModifyMesh(VertexHelper vh);
}
