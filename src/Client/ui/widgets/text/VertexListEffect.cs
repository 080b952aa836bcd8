using Engine;
using Engine.UI;

/// <summary>
/// A mesh effect that moves or recolours the built vertices in place: they are copied into a kept
/// list, handed to <see cref="ModifyVertices"/>, and written back (the count stays as built).
/// </summary>
public abstract class VertexListEffect : BaseMeshEffect
{
    [NotCloned] private readonly List<UIVertex> _verts = new();

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        _verts.Clear();
        for (int i = 0; i < vh.CurrentVertCount; i++)
            _verts.Add(vh.GetVertex(i));
        ModifyVertices(_verts);
        for (int i = 0; i < _verts.Count; i++)
            vh.SetUIVertex(_verts[i], i);
    }

    public abstract void ModifyVertices(List<UIVertex> verts);
}
