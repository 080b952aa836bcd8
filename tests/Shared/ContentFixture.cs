/*
 * Builds a small content tree under a unique temporary folder and runs the real builder on it, so
 * that tests can check what a build writes. Add calls fill the content folder and can be chained;
 * Build then passes that folder to ContentBuild.Run, and Out gives paths in the default output
 * folder. Dispose removes the whole tree.
 */
using System.Text;
using ContentBuilder;

namespace TestSupport;

/// <summary>A content tree in a temporary folder, built with the content builder.</summary>
internal sealed class ContentFixture : IDisposable
{
    public ContentFixture()
    {
        Root = Path.Combine(Path.GetTempPath(), "content-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(ContentDir);
    }

    public string Root { get; }
    public string ContentDir => Path.Combine(Root, "content");
    public string OutDir => Path.Combine(Root, "out");

    public ContentFixture Add(string relativePath, string text) => Add(relativePath, Encoding.UTF8.GetBytes(text));

    public ContentFixture Add(string relativePath, byte[] bytes)
    {
        string path = Path.Combine(ContentDir, relativePath);
        // A relative path may name folders that do not exist yet, which WriteAllBytes would not
        // create itself.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return this;
    }

    public BuildResult Build(string? outDir = null, string mode = "DEV", string? key = null, string? updateDir = null,
        int small = 1) =>
        ContentBuild.Run(new BuildOptions
        {
            ContentDir = ContentDir,
            OutDir = outDir ?? OutDir,
            Mode = mode,
            Key = key,
            UpdateDir = updateDir,
            SmallVersion = small,
        });

    public string Out(string name) => Path.Combine(OutDir, name);

    /// <summary>16-bit PCM WAVE with the given interleaved samples.</summary>
    public static byte[] Wave(short[] samples, int channels, int rate)
    {
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        // The size field counts the bytes after itself: 36 of headers plus two per sample, so 4
        // samples give 44.
        w.Write("RIFF"u8); w.Write(36 + samples.Length * 2); w.Write("WAVE"u8);
        w.Write("fmt "u8); w.Write(16); w.Write((short)1); w.Write((short)channels); w.Write(rate);
        // Byte rate and block size: 44100 Hz in 2 channels gives 176400 bytes a second and 4 bytes
        // a frame.
        w.Write(rate * channels * 2); w.Write((short)(channels * 2)); w.Write((short)16);
        w.Write("data"u8); w.Write(samples.Length * 2);
        foreach (short s in samples)
            w.Write(s);
        w.Flush();
        return ms.ToArray();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
