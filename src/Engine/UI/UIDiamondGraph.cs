namespace Engine.UI;

/// <summary>A four-corner graph (top, right, bottom, left), each corner at its value (0 to 1) of the half-size.</summary>
public sealed class UIDiamondGraph : MaskableGraphic
{
    private readonly float[] _values = [1f, 1f, 1f, 1f];

    public float A { get => _values[0]; set { _values[0] = value; SetVerticesDirty(); } }
    public float B { get => _values[1]; set { _values[1] = value; SetVerticesDirty(); } }
    public float C { get => _values[2]; set { _values[2] = value; SetVerticesDirty(); } }
    public float D { get => _values[3]; set { _values[3] = value; SetVerticesDirty(); } }

    protected override void OnPopulateMesh(VertexHelper vh) => PolygonMesh.Fill(vh, GetPixelAdjustedRect(), _values, Color);
}
