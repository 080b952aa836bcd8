using BenchmarkDotNet.Attributes;
using Engine;
using Engine.Assets;
using Engine.Hosting;

namespace Bench;

/// <summary>
/// One generated player's mesh skinned on the CPU in a running pose, as the window does for a player
/// that moved: the bone palette, then every vertex and normal. Side by side: the whole mesh at once, and
/// each submesh's own vertices in its own order (what the window sends per part).
/// </summary>
[MemoryDiagnoser]
public class SkinningBenchmarks
{
    private HeadlessHost m_host = null!;
    private SkinnedMeshRenderer m_skin = null!;
    private Matrix4x4[] m_palette = [];
    private Vector3[] m_positions = [], m_normals = [];
    private int[][] m_parts = [];
    private Vector3[][] m_partPositions = [], m_partNormals = [];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        ComponentTypes.RegisterAssembly(typeof(Animator).Assembly);
        ComponentTypes.RegisterAssembly(typeof(PlayerReplacer).Assembly);
        var content = new GeneratedPlayer();
        var player = content.Load<ObjectTemplate>("players/player.prefab")!.Instantiate();
        player.GetComponent<Animator>()!.Play("R01", 0, 0.3f);
        m_host.StepFrames(3);
        m_skin = player.GetComponentInChildren<SkinnedMeshRenderer>()!;
        Mesh mesh = m_skin.SharedMesh!;
        m_palette = new Matrix4x4[mesh.BindPoses.Length];
        m_positions = new Vector3[mesh.Vertices.Length];
        m_normals = new Vector3[mesh.Vertices.Length];
        m_parts = new int[mesh.SubMeshCount][];
        for (int s = 0; s < mesh.SubMeshCount; s++) m_parts[s] = mesh.GetTriangles(s).Distinct().Order().ToArray();
        m_partPositions = m_parts.Select(p => new Vector3[p.Length]).ToArray();
        m_partNormals = m_parts.Select(p => new Vector3[p.Length]).ToArray();
        Console.WriteLine($"// player mesh: {mesh.Vertices.Length} vertices, {mesh.SubMeshCount} submeshes, {mesh.BindPoses.Length} bones, {mesh.BoneWeights.Distinct().Count()} distinct bone weights");
    }

    [GlobalCleanup]
    public void Cleanup() => m_host.Dispose();

    [Benchmark(Baseline = true)]
    public bool WholeMesh() => m_skin.SkinVertices(m_positions, m_normals);

    /// <summary>The bone palette alone (what skinning in the vertex stage works out on the CPU).</summary>
    [Benchmark]
    public int Palette() => m_skin.WriteSkinMatrices(m_palette);

    [Benchmark]
    public bool PerPart()
    {
        bool ok = m_skin.WriteSkinMatrices(m_palette) > 0;
        for (int i = 0; i < m_parts.Length; i++)
            ok &= m_skin.SkinVertices(m_palette, m_parts[i], m_partPositions[i], m_partNormals[i]);
        return ok;
    }
}

