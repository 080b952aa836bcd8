/*
 * Checks that a skinned mesh deforms by its bones, weights and bind poses, and that decoding
 * refuses inconsistent weights. The main test decodes a three-vertex strip, attaches two bones,
 * and moves through a sequence of poses and weight changes on the same renderer, so each step
 * depends on the state left by the one before. SkinVertices is used in two forms, one over the
 * whole mesh and one over chosen vertices with a matrix palette, and their results must agree.
 */
using System.Text;
using Engine.Assets;
using Engine.Hosting;

namespace Engine.Tests.Rendering;

public sealed class SkinnedMeshRendererTests
{
    // Three vertices along x: the first follows bone 0, the last bone 1, the middle one half each.
    private const string Strip = """
        { "vertices": [0, 0, 0,  1, 0, 0,  2, 0, 0], "normals": [0, 1, 0,  0, 1, 0,  0, 1, 0],
          "triangles": [0, 1, 2],
          "boneWeights": [0, 0, 0, 0, 1, 0, 0, 0,   0, 1, 0, 0, 0.5, 0.5, 0, 0,   1, 0, 0, 0, 1, 0, 0, 0],
          "bindPoses": [1, 0, 0, 0,  0, 1, 0, 0,  0, 0, 1, 0,  0, 0, 0, 1,
                        1, 0, 0, -1,  0, 1, 0, 0,  0, 0, 1, 0,  0, 0, 0, 1] }
        """;

    private static Mesh Decode(string json) =>
        (Mesh)AssetDecoder.Decode("models/strip.mesh", Encoding.UTF8.GetBytes(json), typeof(Mesh), (_, _) => null);

    [Fact]
    public void Vertices_follow_their_bones_by_weight_in_the_renderer_space()
    {
        using var host = new HeadlessHost();
        var root = new GameObject("body");
        // The body stands at x = 10, yet the expected positions run from 0 to 2, which shows that
        // the results are relative to the renderer.
        root.Transform.Position = new Vector3(10f, 0f, 0f);
        var b0 = new GameObject("b0").Transform;
        b0.SetParent(root.Transform, false);
        var b1 = new GameObject("b1").Transform;
        b1.SetParent(b0, false);
        // Must match the bind pose of bone 1, otherwise the strip would be deformed even at rest.
        b1.LocalPosition = new Vector3(1f, 0f, 0f);
        var skin = root.AddComponent<SkinnedMeshRenderer>();
        skin.SharedMesh = Decode(Strip);
        skin.Bones = [b0, b1];
        Assert.True(skin.IsSkinned);

        // Keeps the original weights, which are replaced further down and then restored from here.
        var copy0 = EngineObject.Instantiate(skin.SharedMesh);
        var positions = new Vector3[3];
        var normals = new Vector3[3];
        Assert.True(skin.SkinVertices(positions, normals));
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)], positions);

        b1.LocalRotation = Quaternion.AngleAxis(90f, Vector3.forward); // bone 1 bends up about z at x = 1
        Assert.True(skin.SkinVertices(positions, normals));
        Assert.Equal(new Vector3(0, 0, 0), positions[0]);
        // The tip lies 1 unit beyond the joint at x = 1, so a quarter turn carries (2, 0, 0) to
        // (1, 1, 0). The middle vertex sits on the joint, where both bones agree, and the tip's
        // normal turns from +y to -x.
        Assert.True((positions[2] - new Vector3(1f, 1f, 0f)).magnitude < 1e-5f, $"tip at {positions[2]}");
        Assert.True((positions[1] - new Vector3(1f, 0f, 0f)).magnitude < 1e-5f, $"middle at {positions[1]}");
        Assert.True((normals[2] - new Vector3(-1f, 0f, 0f)).magnitude < 1e-5f, $"tip normal {normals[2]}");

        // The vertices a part names, in its order, skinned by the palette: the same values, and none that is not the mesh's.
        var palette = new Matrix4x4[2];
        // Returns the number of matrices written, one for each bone.
        Assert.Equal(2, skin.WriteSkinMatrices(palette));
        var picked = new Vector3[2];
        var pickedNormals = new Vector3[2];
        Assert.True(skin.SkinVertices(palette, [2, 0], picked, pickedNormals));
        Assert.Equal([positions[2], positions[0]], picked);
        Assert.Equal([normals[2], normals[0]], pickedNormals);
        // The mesh has vertices 0 to 2, so index 3 gives false and not an exception.
        Assert.False(skin.SkinVertices(palette, [3], picked, pickedNormals));
        // One matrix is too few for two bones, even though vertex 0 uses only the first.
        Assert.False(skin.SkinVertices(palette.AsSpan(0, 1), [0], picked, pickedNormals));

        // New weights are skinned by: every vertex on bone 0 stays where the mesh has it.
        skin.SharedMesh.BoneWeights = [.. Enumerable.Repeat(new BoneWeight { boneIndex0 = 0, weight0 = 1f }, 3)];
        // Bone 1 is still bent, so the flat result can come only from the new weights.
        Assert.True(skin.SkinVertices(positions, normals));
        Assert.Equal([new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(2, 0, 0)], positions);
        skin.SharedMesh.BoneWeights = copy0.BoneWeights;

        var copy = EngineObject.Instantiate(skin.SharedMesh);
        Assert.Equal(skin.SharedMesh.BoneWeights, copy.BoneWeights);
        // The copy has an array of its own with equal contents.
        Assert.NotSame(skin.SharedMesh.BindPoses, copy.BindPoses);
        Assert.Equal(skin.SharedMesh.BindPoses, copy.BindPoses);

        skin.Bones = [b0];
        Assert.False(skin.IsSkinned); // fewer bones than bind poses: drawn as it is
    }

    /// <summary>
    /// The first case has sixteen weight numbers, enough for two vertices, but only one vertex. The
    /// second names bone 3 when a single bind pose allows only index 0.
    /// </summary>
    [Theory]
    [InlineData("""{ "vertices": [0, 0, 0], "boneWeights": [0, 0, 0, 0, 1, 0, 0, 0, 0, 0, 0, 0, 1, 0, 0, 0], "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1] }""", "covers 2 vertices of 1")]
    [InlineData("""{ "vertices": [0, 0, 0], "boneWeights": [3, 0, 0, 0, 1, 0, 0, 0], "bindPoses": [1,0,0,0, 0,1,0,0, 0,0,1,0, 0,0,0,1] }""", "outside the 1 bind poses")]
    public void Bad_bone_weights_are_refused(string json, string expected)
    {
        var e = Assert.Throws<AssetLoadException>(() => Decode(json));
        Assert.Contains(expected, e.Message);
    }
}
