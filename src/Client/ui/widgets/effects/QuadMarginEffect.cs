using Engine;
using Engine.Assets;
using Engine.UI;

namespace FrameworkMk2.UI;

/// <summary>
/// What the outline and the shadow share: their own material from a content shader, the canvas
/// channels it reads, and quads enlarged by a 20-unit margin with the unenlarged texture rectangle
/// in uv1 (minimum) and uv2 (maximum) for the shader to draw the effect in the margin.
/// </summary>
public abstract class QuadMarginEffect : BaseMeshEffect
{
    /// <summary>How far every corner moves out along its diagonal.</summary>
    public const float Margin = 20f;

    public Shader? effectShader;
    [NotCloned] public Material? effectMaterial;
    public AdditionalCanvasShaderChannels additionalCanvasShaderChannels;

    [NotCloned] private Action? _refresh;

    protected abstract string ShaderPath { get; }

    public abstract void UpdateMaterial();

    protected override void Start()
    {
        if (Graphic is not { } g)
            return;
        if (g.Canvas is { } canvas && (canvas.AdditionalShaderChannels & additionalCanvasShaderChannels) != additionalCanvasShaderChannels)
            canvas.AdditionalShaderChannels |= additionalCanvasShaderChannels;
        effectShader = AppFacade.Instance.ResMgr?.LoadShader(ShaderPath) ?? Shader.Find(ShaderPath);
        if (effectShader is not null)
        {
            effectMaterial = new Material(GetType().Name, effectShader);
            g.Material = effectMaterial;
        }
        UpdateMaterial();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (Graphic is not { } g)
            return;
        g.Material = effectMaterial;
        UpdateMaterial();
        _refresh ??= UpdateMaterial;
        g.RegisterDirtyVerticesCallback(_refresh);
    }

    protected override void OnDisable()
    {
        if (Graphic is { } g)
        {
            g.SetMaterialToDefault();
            g.SetVerticesDirty();
            if (_refresh is not null)
                g.UnregisterDirtyVerticesCallback(_refresh);
        }
    }

    protected override void OnDestroy()
    {
        if (Graphic is { } g)
        {
            g.SetMaterialToDefault();
            g.SetVerticesDirty();
        }
        if (effectMaterial is not null)
            Destroy(effectMaterial);
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled)
            return;
        for (int q = 0; q + 3 < vh.CurrentVertCount; q += 4)
        {
            var tl = vh.GetVertex(q + UIQuad.ToBuilt(UIQuad.TopLeft));
            var tr = vh.GetVertex(q + UIQuad.ToBuilt(UIQuad.TopRight));
            var br = vh.GetVertex(q + UIQuad.ToBuilt(UIQuad.BottomRight));
            var bl = vh.GetVertex(q + UIQuad.ToBuilt(UIQuad.BottomLeft));
            var uvMin = new Vector2(
                MathF.Min(MathF.Min(tl.Uv0.x, tr.Uv0.x), MathF.Min(br.Uv0.x, bl.Uv0.x)),
                MathF.Min(MathF.Min(tl.Uv0.y, tr.Uv0.y), MathF.Min(br.Uv0.y, bl.Uv0.y)));
            var uvMax = new Vector2(
                MathF.Max(MathF.Max(tl.Uv0.x, tr.Uv0.x), MathF.Max(br.Uv0.x, bl.Uv0.x)),
                MathF.Max(MathF.Max(tl.Uv0.y, tr.Uv0.y), MathF.Max(br.Uv0.y, bl.Uv0.y)));
            var midPosition = (tl.Position + br.Position) * 0.5f;
            var midUV = new Vector2((tl.Uv0.x + br.Uv0.x) * 0.5f, (tl.Uv0.y + br.Uv0.y) * 0.5f);
            MeshExpend(ref tl, midPosition, midUV);
            MeshExpend(ref tr, midPosition, midUV);
            MeshExpend(ref br, midPosition, midUV);
            MeshExpend(ref bl, midPosition, midUV);
            var uv3 = RotationMark(tl, tr);
            Span<UIVertex> quad = [tl, tr, br, bl];
            for (int c = 0; c < 4; c++)
            {
                quad[c].Uv1 = new Vector4(uvMin.x, uvMin.y, 0f, 0f);
                quad[c].Uv2 = new Vector4(uvMax.x, uvMax.y, 0f, 0f);
                if (uv3 is { } mark)
                    quad[c].Uv3 = mark;
                vh.SetUIVertex(quad[c], q + UIQuad.ToBuilt(c));
            }
        }
    }

    /// <summary>The shadow marks quads of sprites stored rotated in their atlas; null leaves uv3.</summary>
    protected virtual Vector4? RotationMark(in UIVertex topLeft, in UIVertex topRight) => null;

    /// <summary>
    /// Moves the vertex <see cref="Margin"/> further from the quad's centre along its diagonal and
    /// stretches its texture coordinate in the same proportion. A direction too short to have one
    /// counts as none; a quad with no size still gets NaN texture coordinates from the division by
    /// its half diagonal.
    /// </summary>
    public static void MeshExpend(ref UIVertex vertex, Vector3 midPosition, Vector2 midUV)
    {
        var d = vertex.Position - midPosition;
        float m = d.magnitude;
        vertex.Position = midPosition + (m > Tiny ? d / m : Vector3.zero) * (m + Margin);
        var e = new Vector2(vertex.Uv0.x - midUV.x, vertex.Uv0.y - midUV.y);
        float n = e.magnitude;
        var uv = midUV + (n > Tiny ? e / n : Vector2.zero) * (n + Margin / m * n);
        vertex.Uv0 = new Vector4(uv.x, uv.y, vertex.Uv0.z, vertex.Uv0.w);
    }

    private const float Tiny = 1e-5f;
}
