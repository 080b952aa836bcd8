using Engine.Assets;

namespace Engine;

/// <summary>Holds the mesh that the renderer on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _shared;
    private bool _owned;

    /// <summary>The mesh as assigned (possibly shared with other objects).</summary>
    public Mesh? SharedMesh
    {
        get => _shared;
        set
        {
            _shared = value;
            _owned = false;
        }
    }

    /// <summary>This object's own copy of the mesh, made from the shared one on first read.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (_shared is null || _owned) return _shared;
            _shared = EngineObject.Instantiate(_shared);
            _owned = true;
            return _shared;
        }
        set
        {
            _shared = value;
            _owned = true;
        }
    }
}
