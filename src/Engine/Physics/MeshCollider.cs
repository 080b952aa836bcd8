/*
 * Answers rays against a mesh by testing only the box around its vertices, so a ray can hit where
 * the mesh has no surface. The box is computed when SharedMesh is set or RecalculateBounds is
 * called, and raycasts reuse it.
 */
using Engine.Assets;

namespace Engine;

/// <summary>A mesh's collision shape, taken as the box of its vertices' bounds.</summary>
public class MeshCollider : Collider
{
    private Mesh? _mesh;
    private Vector3 _center, _size;

    public Mesh? SharedMesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            RecalculateBounds();
        }
    }

    /// <summary>Reads the mesh's vertices again (after they changed).</summary>
    public void RecalculateBounds()
    {
        Vector3[] v = _mesh?.Vertices ?? [];
        if (v.Length == 0)
        {
            _center = _size = Vector3.zero;
            return;
        }
        Vector3 lo = v[0], hi = v[0];
        for (int i = 1; i < v.Length; i++)
        {
            lo = Vector3.Min(lo, v[i]);
            hi = Vector3.Max(hi, v[i]);
        }
        _center = (lo + hi) * 0.5f;
        _size = hi - lo;
    }

    internal override bool RaycastLocal(Vector3 origin, Vector3 direction, out float t, out Vector3 normal)
    {
        // With no vertices the stored box is a point at the local origin, which a ray could still
        // hit.
        if (_mesh is null || _mesh.Vertices.Length == 0) return Miss(out t, out normal);
        return RayBox(_center, _size, origin, direction, out t, out normal);
    }
}
