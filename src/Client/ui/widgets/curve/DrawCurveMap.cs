using Engine;
using Engine.UI;

/// <summary>
/// A dotted route: between each two consecutive way-points of the <see cref="CurveMeshHelper"/> a
/// quadratic curve, sampled about the helper's spacing apart, each sample a square of side
/// 2 × <see cref="width"/> showing the image's sprite. Positions are the way-points' local positions,
/// read as coordinates in this image's space.
/// </summary>
public class DrawCurveMap : Image
{
    public CurveMeshHelper? cmh;
    [NotCloned] public List<Vector3> bezierPoints = new();
    public int width = 4;

    protected override void Start()
    {
        base.Start();
        bezierPoints ??= new List<Vector3>();
        cmh = GetComponent<CurveMeshHelper>();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        cmh ??= GetComponent<CurveMeshHelper>();
        bezierPoints.Clear();
        vh.Clear();
        if (cmh is null || cmh.Points.Count < 2)
            return;
        var points = cmh.Points;
        for (int i = 0; i + 1 < points.Count; i++)
        {
            if (points[i] is not { } a || points[i + 1] is not { } b || !IsAlive(a) || !IsAlive(b))
                continue;
            Vector3 s = a.LocalPosition, e = b.LocalPosition;
            Vector3 c = i < cmh.Controls.Count && cmh.Controls[i] is { } ctl && IsAlive(ctl) ? ctl.LocalPosition : GetAControlPoint(s, e);
            SetBezierInfo(s, e, c, GetNum(s, e, c));
        }
        Color32 colour = Color;
        float w = width;
        foreach (var p in bezierPoints)
        {
            int v = vh.CurrentVertCount;
            vh.AddVert(p + new Vector3(-w, -w, 1f), colour, new Vector4(0f, 0f, 0f, 0f));
            vh.AddVert(p + new Vector3(-w, w, 1f), colour, new Vector4(0f, 1f, 0f, 0f));
            vh.AddVert(p + new Vector3(w, w, 1f), colour, new Vector4(1f, 1f, 0f, 0f));
            vh.AddVert(p + new Vector3(w, -w, 1f), colour, new Vector4(1f, 0f, 0f, 0f));
            vh.AddTriangle(v, v + 1, v + 2);
            vh.AddTriangle(v + 2, v + 3, v);
        }
    }

    /// <summary>Appends the curve's samples at t = i / segmentNum for i = 1 .. segmentNum (the end point last).</summary>
    public void SetBezierInfo(Vector3 startPos, Vector3 endPos, Vector3 controlPos, int segmentNum)
    {
        for (int i = 1; i <= segmentNum; i++)
        {
            float t = i / (float)segmentNum, u = 1f - t;
            bezierPoints.Add(startPos * (u * u) + controlPos * (2f * t * u) + endPos * (t * t));
        }
    }

    /// <summary>
    /// Samples of one curve: its control-polygon length in x and y over the helper's spacing, at least
    /// two or else one. A spacing of 0 or less gives one dot per curve.
    /// </summary>
    public int GetNum(Vector3 s, Vector3 e, Vector3 c)
    {
        int spacing = cmh?.width ?? 0;
        if (spacing <= 0)
            return 1;
        float d = Flat(s, c) + Flat(c, e);
        int n = (int)MathF.Floor(d / spacing);
        return n < 2 ? 1 : n;
    }

    private static float Flat(Vector3 a, Vector3 b) => MathF.Sqrt((a.x - b.x) * (a.x - b.x) + (a.y - b.y) * (a.y - b.y));

    public Vector3 GetAControlPoint(Vector3 s, Vector3 e) => (s + e) / 2f;
}
