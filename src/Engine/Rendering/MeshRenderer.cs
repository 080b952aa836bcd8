using Engine.Assets;

namespace Engine;

/// <summary>Draws the mesh of the object's <see cref="MeshFilter"/>, submesh n with material slot n.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;

    /// <summary>The mesh drawn: the shared mesh of the object's mesh filter.</summary>
    public Mesh? DrawnMesh
    {
        get
        {
            if (_filter is null || _filter.IsDestroyed) _filter = GetComponent<MeshFilter>();
            return _filter?.SharedMesh is { IsDestroyed: false } m ? m : null;
        }
    }

    public override Bounds LocalBounds => DrawnMesh?.Bounds ?? default;

    public override bool HasSomethingToDraw => DrawnMesh is { Vertices.Length: > 0 };
}
