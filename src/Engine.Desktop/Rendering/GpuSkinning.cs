namespace Engine.Desktop.Rendering;

using Engine.Assets;
using NMatrix = System.Numerics.Matrix4x4;

/// <summary>
/// Skinning in the vertex stage: a skinned mesh goes to the GPU once, in its bind pose, with four bone
/// slots per vertex (bone indices as bytes, weights as floats); each draw sends the renderer's bone
/// palette (<see cref="SkinnedMeshRenderer.WriteSkinMatrices"/>) and the vertex stage places every
/// vertex by the weighted sum of its bones' matrices, as <see cref="SkinnedMeshRenderer.SkinVertices"/>
/// does on the CPU. A rig of more than <see cref="MaxBones"/> bones is skinned on the CPU.
/// </summary>
public static class GpuSkinning
{
    /// <summary>
    /// Bones a palette holds: 64 matrices are 1,024 uniform components, the least a GL 3.3 vertex stage
    /// offers, less what its other uniforms take, so 60.
    /// </summary>
    public const int MaxBones = 60;

    /// <summary>Bone slots per vertex.</summary>
    public const int Influences = 4;

    /// <summary>The standard vertex stage of <see cref="ShaderLibrary.VertexSource"/>, with the bone palette applied first.</summary>
    public const string VertexSource = ShaderLibrary.VertexInterface + """
        in vec4 vertexBoneIds;
        in vec4 vertexBoneWeights;
        uniform mat4 boneMatrices[60];
        void main()
        {
            mat4 skin = boneMatrices[int(vertexBoneIds.x)] * vertexBoneWeights.x
                      + boneMatrices[int(vertexBoneIds.y)] * vertexBoneWeights.y
                      + boneMatrices[int(vertexBoneIds.z)] * vertexBoneWeights.z
                      + boneMatrices[int(vertexBoneIds.w)] * vertexBoneWeights.w;
            vec3 position = (skin * vec4(vertexPosition, 1.0)).xyz;
            vec3 normal = (skin * vec4(vertexNormal, 0.0)).xyz;
            fragTexCoord = vertexTexCoord * texTiling.xy + texTiling.zw;
            fragColor = vertexColor;
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
            gl_Position = mvp * vec4(position, 1.0);
        }
        """;

    /// <summary>
    /// One vertex's bone slots as the vertex stage reads them. A slot without weight, or whose bone is
    /// outside the palette, gets bone 0 and weight 0: it adds nothing, as on the CPU.
    /// </summary>
    public static void PackInfluences(BoneWeight weight, int paletteLength, Span<byte> ids, Span<float> weights)
    {
        Slot(weight.boneIndex0, weight.weight0, paletteLength, out ids[0], out weights[0]);
        Slot(weight.boneIndex1, weight.weight1, paletteLength, out ids[1], out weights[1]);
        Slot(weight.boneIndex2, weight.weight2, paletteLength, out ids[2], out weights[2]);
        Slot(weight.boneIndex3, weight.weight3, paletteLength, out ids[3], out weights[3]);
    }

    private static void Slot(int bone, float weight, int paletteLength, out byte id, out float w)
    {
        bool used = weight != 0f && (uint)bone < (uint)paletteLength && bone <= byte.MaxValue;
        id = used ? (byte)bone : (byte)0;
        w = used ? weight : 0f;
    }

    /// <summary>The palette in the layout the drawing layer sends matrices in (rows as the struct's rows, sent transposed).</summary>
    public static void WritePalette(ReadOnlySpan<Matrix4x4> palette, Span<NMatrix> into)
    {
        for (int i = 0; i < palette.Length; i++) into[i] = CameraPass.ToNumerics(palette[i]);
    }
}
