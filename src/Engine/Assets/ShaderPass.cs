namespace Engine.Assets;

/// <summary>
/// One pass of a content shader: a GLSL 330 vertex and fragment stage (either may be null: the
/// host's stage for what draws with it) and the state it draws with. The defaults suit 2-D work
/// (canvas items, blits): blended by alpha, no culling, no depth test or write.
/// </summary>
public sealed record ShaderPass
{
    public string? Name { get; init; }
    public string? VertexSource { get; init; }
    public string? FragmentSource { get; init; }

    /// <summary>False: the pass writes its colour as it is ("blend": "Off").</summary>
    public bool Blend { get; init; } = true;
    public BlendFactor SrcBlend { get; init; } = BlendFactor.SrcAlpha;
    public BlendFactor DstBlend { get; init; } = BlendFactor.OneMinusSrcAlpha;
    public CullMode Cull { get; init; } = CullMode.Off;
    public CompareFunction ZTest { get; init; } = CompareFunction.Always;
    public bool ZWrite { get; init; }
}
