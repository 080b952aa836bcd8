using System.Runtime.InteropServices;
using Engine.Assets;
using Engine.Desktop.Rendering;
using Engine.Hosting;
using NMatrix = System.Numerics.Matrix4x4;

namespace Engine.Desktop.Tests.Rendering;

/// <summary>
/// The data the skinning vertex stage gets (bone slots per vertex, the palette as sent) run through the
/// stage's own arithmetic, here on the CPU, must place a posed rig where the CPU skinning does.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class GpuSkinningTests
{
    /// <summary>A chain of four bones under a moved, turned and scaled body; 40 vertices with one to four weighted bones each.</summary>
    private static (SkinnedMeshRenderer Skin, Transform[] Bones) PosedRig(bool destroyOne)
    {
        var random = new Random(7);
        var body = new GameObject("body");
        body.Transform.Position = new Vector3(3f, 0.5f, -2f);
        body.Transform.Rotation = Quaternion.Euler(0f, 35f, 0f);
        body.Transform.LocalScale = new Vector3(1.1f, 0.9f, 1f);
        var bones = new Transform[4];
        Transform parent = body.Transform;
        for (int b = 0; b < bones.Length; b++)
        {
            bones[b] = new GameObject("bone" + b).Transform;
            bones[b].SetParent(parent, false);
            bones[b].LocalPosition = new Vector3(0f, b == 0 ? 0f : 0.5f, 0f);
            parent = bones[b];
        }
        var poses = new Matrix4x4[bones.Length];
        for (int b = 0; b < bones.Length; b++) poses[b] = bones[b].WorldToLocalMatrix * body.Transform.LocalToWorldMatrix;

        var vertices = new Vector3[40];
        var normals = new Vector3[40];
        var weights = new BoneWeight[40];
        var w = new float[4];
        for (int v = 0; v < vertices.Length; v++)
        {
            vertices[v] = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() * 2f, (float)random.NextDouble() - 0.5f);
            normals[v] = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 1f).normalized;
            int influences = 1 + v % 4;
            Array.Clear(w);
            float sum = 0f;
            for (int i = 0; i < influences; i++) sum += w[i] = 0.1f + (float)random.NextDouble();
            weights[v] = new BoneWeight
            {
                boneIndex0 = v % 4, weight0 = w[0] / sum,
                boneIndex1 = (v + 1) % 4, weight1 = w[1] / sum,
                boneIndex2 = (v + 2) % 4, weight2 = w[2] / sum,
                boneIndex3 = (v + 3) % 4, weight3 = w[3] / sum,
            };
        }
        var mesh = new Mesh("rig") { Vertices = vertices, Normals = normals, BoneWeights = weights, BindPoses = poses };
        mesh.SetTriangles([0, 1, 2], 0);
        var skin = body.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = mesh;
        skin.Bones = bones;

        // The pose: every joint bent its own way, the root moved.
        bones[0].LocalPosition = new Vector3(0.1f, 0.05f, 0f);
        for (int b = 0; b < bones.Length; b++) bones[b].LocalRotation = Quaternion.Euler(20f + 15f * b, -10f * b, 30f - 25f * b);
        if (destroyOne) EngineObject.DestroyImmediate(bones[2].GameObject);
        return (skin, bones);
    }

    /// <summary>What the vertex stage computes, from the floats it is sent: each matrix sent transposed, so read row by row.</summary>
    private static (Vector3 Position, Vector3 Normal) VertexStage(ReadOnlySpan<NMatrix> palette, ReadOnlySpan<byte> ids, ReadOnlySpan<float> weights, Vector3 p, Vector3 n)
    {
        ReadOnlySpan<float> sent = MemoryMarshal.Cast<NMatrix, float>(palette);
        var skin = new float[16];
        for (int slot = 0; slot < GpuSkinning.Influences; slot++)
            for (int k = 0; k < 16; k++) skin[k] += sent[ids[slot] * 16 + k] * weights[slot];
        return (Row(skin, p, 1f), Row(skin, n, 0f).normalized);
    }

    private static Vector3 Row(float[] m, Vector3 v, float w) => new(
        m[0] * v.x + m[1] * v.y + m[2] * v.z + m[3] * w,
        m[4] * v.x + m[5] * v.y + m[6] * v.z + m[7] * w,
        m[8] * v.x + m[9] * v.y + m[10] * v.z + m[11] * w);

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a destroyed bone holds its vertices where the mesh has them
    public void The_vertex_stage_places_a_posed_rig_where_the_cpu_skinning_does(bool destroyOne)
    {
        using var host = new HeadlessHost();
        var (skin, _) = PosedRig(destroyOne);
        Mesh mesh = skin.SharedMesh!;
        int n = mesh.Vertices.Length;
        var cpuPositions = new Vector3[n];
        var cpuNormals = new Vector3[n];
        Assert.True(skin.SkinVertices(cpuPositions, cpuNormals));

        var palette = new Matrix4x4[GpuSkinning.MaxBones];
        int bones = skin.WriteSkinMatrices(palette);
        Assert.Equal(mesh.BindPoses.Length, bones);
        var sent = new NMatrix[bones];
        GpuSkinning.WritePalette(palette.AsSpan(0, bones), sent);
        Span<byte> ids = stackalloc byte[GpuSkinning.Influences];
        Span<float> weights = stackalloc float[GpuSkinning.Influences];
        for (int v = 0; v < n; v++)
        {
            GpuSkinning.PackInfluences(mesh.BoneWeights[v], bones, ids, weights);
            var (p, nor) = VertexStage(sent, ids, weights, mesh.Vertices[v], mesh.Normals[v]);
            Assert.True((p - cpuPositions[v]).magnitude < 1e-4f, $"vertex {v}: the vertex stage gives {p}, the CPU {cpuPositions[v]}");
            Assert.True((nor - cpuNormals[v]).magnitude < 1e-4f, $"normal {v}: the vertex stage gives {nor}, the CPU {cpuNormals[v]}");
        }
    }

    [Theory]
    [InlineData(2, 0.5f, 4, 2, 0.5f)] // a bone of the palette keeps its slot
    [InlineData(2, 0f, 4, 0, 0f)] // no weight: adds nothing
    [InlineData(5, 0.5f, 4, 0, 0f)] // a bone outside the palette adds nothing, as on the CPU
    [InlineData(300, 0.5f, 400, 0, 0f)] // a bone past what a byte holds cannot be sent
    public void A_bone_slot_is_sent_only_when_it_adds_to_the_vertex(int bone, float weight, int paletteLength, byte id, float sentWeight)
    {
        Span<byte> ids = stackalloc byte[GpuSkinning.Influences];
        Span<float> weights = stackalloc float[GpuSkinning.Influences];
        GpuSkinning.PackInfluences(new BoneWeight { boneIndex1 = bone, weight1 = weight }, paletteLength, ids, weights);
        Assert.Equal(id, ids[1]);
        Assert.Equal(sentWeight, weights[1]);
        Assert.Equal(0f, weights[0]);
    }
}
