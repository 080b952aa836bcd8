using Engine.Assets;

namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;

/// <summary>
/// Sets the GPU state a content shader's pass asks for (blending, culling, depth test and write)
/// and puts back the 2-D state the canvas pass and blits draw with: blended by alpha, no culling,
/// no depth test, depth writes on. Call <see cref="Apply"/> after the batch is flushed.
/// </summary>
public static class PassState
{
    private const int FuncAdd = 0x8006;

    /// <summary>The state of <paramref name="pass"/>; null: the 2-D state.</summary>
    public static void Apply(ShaderPass? pass)
    {
        if (pass is null)
        {
            Restore();
            return;
        }
        if (pass.Blend)
        {
            Rlgl.EnableColorBlend();
            Rlgl.SetBlendFactors(GlFactor(pass.SrcBlend), GlFactor(pass.DstBlend), FuncAdd);
            Rlgl.SetBlendMode(BlendMode.Custom);
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
        switch (pass.Cull)
        {
            case Engine.Assets.CullMode.Off:
                Rlgl.DisableBackfaceCulling();
                break;
            case Engine.Assets.CullMode.Back:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(1);
                break;
            case Engine.Assets.CullMode.Front:
                Rlgl.EnableBackfaceCulling();
                Rlgl.SetCullFace(0);
                break;
        }
        if (pass.ZTest is CompareFunction.Always or CompareFunction.Disabled)
        {
            Rlgl.DisableDepthTest();
        }
        else
        {
            Rlgl.EnableDepthTest();
            GlNative.DepthFunc(0x0200u + (uint)(pass.ZTest - CompareFunction.Never));
        }
        if (pass.ZWrite) Rlgl.EnableDepthMask();
        else Rlgl.DisableDepthMask();
    }

    /// <summary>The 2-D state (and the drawing layer's usual depth comparison, less-or-equal).</summary>
    public static void Restore()
    {
        Rlgl.EnableColorBlend();
        Rlgl.SetBlendMode(BlendMode.Alpha);
        Rlgl.DisableBackfaceCulling();
        Rlgl.SetCullFace(1);
        Rlgl.DisableDepthTest();
        GlNative.DepthFunc(0x0203u);
        Rlgl.EnableDepthMask();
    }

    /// <summary>The OpenGL value of a blend factor.</summary>
    public static int GlFactor(BlendFactor f) => f switch
    {
        BlendFactor.Zero => 0,
        BlendFactor.One => 1,
        BlendFactor.SrcColor => 0x0300,
        BlendFactor.OneMinusSrcColor => 0x0301,
        BlendFactor.SrcAlpha => 0x0302,
        BlendFactor.OneMinusSrcAlpha => 0x0303,
        BlendFactor.DstAlpha => 0x0304,
        BlendFactor.OneMinusDstAlpha => 0x0305,
        BlendFactor.DstColor => 0x0306,
        BlendFactor.OneMinusDstColor => 0x0307,
        _ => 1,
    };
}
