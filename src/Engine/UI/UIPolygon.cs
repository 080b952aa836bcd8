namespace Engine.UI;

/// <summary>
/// A filled regular polygon in its rectangle: one corner per entry of <see cref="VerticesDistances"/>,
/// each at that fraction (0 to 1) of the radius, the first straight up, going clockwise.
/// </summary>
public sealed class UIPolygon : MaskableGraphic
{
    private float[] _distances = [1f, 1f, 1f, 1f, 1f];

    public float[] VerticesDistances
    {
        get => _distances;
        set { _distances = value ?? []; SetVerticesDirty(); }
    }

    protected override void OnPopulateMesh(VertexHelper vh) => PolygonMesh.Fill(vh, GetPixelAdjustedRect(), _distances, Color);
}

internal static class PolygonMesh
{
    /// <summary>A fan around the centre of the rectangle, one corner per distance.</summary>
    public static void Fill(VertexHelper vh, Rect r, float[] distances, Color colour)
    {
        vh.Clear();
        int n = distances.Length;
        if (n < 3) return;
        Color32 c = colour;
        var centre = new Vector3(r.x + r.width * 0.5f, r.y + r.height * 0.5f, 0f);
        vh.AddVert(centre, c, new Vector4(0.5f, 0.5f, 0f, 0f));
        for (int i = 0; i < n; i++)
        {
            float angle = MathF.PI * 0.5f - i * 2f * MathF.PI / n;
            float d = Mathf.Clamp01(distances[i]);
            float x = MathF.Cos(angle) * d * 0.5f, y = MathF.Sin(angle) * d * 0.5f;
            vh.AddVert(centre + new Vector3(x * r.width, y * r.height, 0f), c, new Vector4(0.5f + x, 0.5f + y, 0f, 0f));
        }
        for (int i = 0; i < n; i++)
            vh.AddTriangle(0, 1 + (i + 1) % n, 1 + i);
    }
}
