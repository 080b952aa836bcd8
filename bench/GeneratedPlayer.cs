/*
 * Generates the player files in memory on construction and decodes them on demand, with decoded
 * objects shared by path within one instance.
 */
using ContentBuilder;
using Engine;
using Engine.Assets;

namespace Bench;

/// <summary>The player content the content builder generates from content/Players/player.rig, decoded in memory.</summary>
internal sealed class GeneratedPlayer
{
    private readonly Dictionary<string, byte[]> m_files;
    private readonly Dictionary<string, EngineObject> m_decoded = new(StringComparer.Ordinal);

    public GeneratedPlayer()
    {
        string dir = AppContext.BaseDirectory;
        // Climbs from the binaries' folder toward the root, where GetDirectoryName gives null and
        // the search throws.
        while (!System.IO.File.Exists(Path.Combine(dir, "content", "Players", "player.rig")))
            dir = Path.GetDirectoryName(dir) ?? throw new InvalidOperationException("content/Players/player.rig not found");
        m_files = PlayerRig.Generate("content/Players/player.rig", System.IO.File.ReadAllBytes(Path.Combine(dir, "content", "Players", "player.rig")), "players/");
    }

    /// <summary>A generated file as the builder wrote it.</summary>
    public byte[] File(string path) => m_files[path];

    public T? Load<T>(string path) where T : EngineObject => (T?)Load(path, typeof(T));

    /// <summary>
    /// Returns null for a path that was not generated. The cache ignores the type, so a path keeps
    /// the type it was first decoded as.
    /// </summary>
    private EngineObject? Load(string path, Type type)
    {
        if (m_decoded.TryGetValue(path, out var done)) return done;
        if (!m_files.TryGetValue(path, out var bytes)) return null;
        // Passing Load itself lets the decoder resolve referenced assets through the same cache.
        return m_decoded[path] = AssetDecoder.Decode(path, bytes, AssetDecoder.TypeFor(path, type)!, Load);
    }
}
