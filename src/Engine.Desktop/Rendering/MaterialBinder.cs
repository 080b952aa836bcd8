namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;
using EMaterial = Engine.Assets.Material;

/// <summary>
/// Puts a material's own values on a content shader's program: numbers and vectors on the uniforms
/// of their names (an int is a float uniform), textures other than the main one on the program's
/// own samplers with their "_ST" scale and offset. A property block's values win over the
/// material's. The mesh draw and the canvas pass share it.
/// </summary>
public sealed class MaterialBinder(RaylibTextures textures, Texture2D? empty = null)
{
    private const string MainTexture = EMaterial.MainTextureProperty;

    private readonly RaylibTextures _textures = textures;

    /// <summary>What a texture property set to no texture binds: white unless told otherwise.</summary>
    private readonly Texture2D _white = empty ?? new() { Id = Rlgl.GetTextureIdDefault(), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };

    public void BindValues(ShaderLibrary.Program program, EMaterial material, MaterialPropertyBlock? block)
    {
        // Values first, then textures: a texture's "_ST" uniform is written last, corrected for
        // textures stored upside down.
        for (int pass = 0; pass < 2; pass++)
        {
            bool textures = pass == 1;
            var e = material.GetValueEnumerator();
            while (e.MoveNext())
            {
                var (name, value) = e.Current;
                if (block is not null && block.TryGet(name, out var over)) value = over;
                Apply(program, material, name, value, textures);
            }
            if (block is null) continue;
            var b = block.GetEnumerator();
            while (b.MoveNext())
            {
                var (name, value) = b.Current;
                if (!material.Properties.ContainsKey(name)) Apply(program, material, name, value, textures);
            }
        }
    }

    private void Apply(ShaderLibrary.Program program, EMaterial material, string name, Engine.Assets.MaterialValue value, bool textures)
    {
        bool isTexture = value.Kind == Engine.Assets.MaterialValueKind.Texture;
        if (isTexture != textures) return;
        if (isTexture) BindTexture(program, material, name, value.Texture);
        else SetUniform(program, name, value);
    }

    /// <summary>
    /// A texture property on its own sampler, with its "_ST" scale and offset (so a texture moved
    /// out of 0..1 can be left undrawn by the shader). No texture binds white.
    /// </summary>
    private unsafe void BindTexture(ShaderLibrary.Program program, EMaterial material, string name, EngineObject? texture)
    {
        if (name == MainTexture || !program.TryTextureSlot(name, out var slot)) return;
        Vector4 tiling = new(1f, 1f, 0f, 0f);
        if (material.Properties.TryGetValue(slot.TilingName, out var st) || material.Shader.Defaults.TryGetValue(slot.TilingName, out st))
            tiling = st.Vector;
        Texture2D gpu = _white;
        if (_textures.TryGet(texture, out Texture2D found, out bool flipped))
        {
            gpu = found;
            if (flipped) tiling = new Vector4(tiling.x, -tiling.y, tiling.z, 1f - tiling.w);
        }
        program.Material.Maps[slot.Map].Texture = gpu;
        var v = new System.Numerics.Vector4(tiling.x, tiling.y, tiling.z, tiling.w);
        if (program.NeedsSend(slot.Tiling, v)) Raylib.SetShaderValue(program.Shader, slot.Tiling, &v, ShaderUniformDataType.Vec4);
    }

    private static unsafe void SetUniform(ShaderLibrary.Program program, string name, Engine.Assets.MaterialValue value)
    {
        int loc = program.Location(name);
        if (loc < 0) return;
        switch (value.Kind)
        {
            case Engine.Assets.MaterialValueKind.Float:
                float f = value.Number;
                if (program.NeedsSend(loc, new System.Numerics.Vector4(f, 0f, 0f, 0f))) Raylib.SetShaderValue(program.Shader, loc, &f, ShaderUniformDataType.Float);
                break;
            case Engine.Assets.MaterialValueKind.Vector:
                var v = new System.Numerics.Vector4(value.Vector.x, value.Vector.y, value.Vector.z, value.Vector.w);
                if (program.NeedsSend(loc, v)) Raylib.SetShaderValue(program.Shader, loc, &v, ShaderUniformDataType.Vec4);
                break;
        }
    }
}
