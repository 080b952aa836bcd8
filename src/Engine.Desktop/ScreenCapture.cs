namespace Engine.Desktop;

// Inside the namespace, so these win over the engine's own math and colour types.
using Raylib_cs;

/// <summary>Reads back what has been drawn this frame and writes it as a PNG.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// Writes the back buffer of the current frame to <paramref name="path"/>. Call it after the
    /// frame has drawn and before it is presented. The file is written beside its final name and
    /// moved over it, so a failed write never leaves a half-written image.
    /// </summary>
    /// <exception cref="IOException">The image could not be encoded or written.</exception>
    public static unsafe void WritePng(string path)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(path);
        Rlgl.DrawRenderBatchActive();
        Image image = Raylib.LoadImageFromScreen();
        byte[] png;
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0)
                throw new IOException("The screen could not be read back.");
            int size = 0;
            sbyte* fileType = stackalloc sbyte[] { (sbyte)'.', (sbyte)'p', (sbyte)'n', (sbyte)'g', 0 };
            byte* data = (byte*)Raylib.ExportImageToMemory(image, fileType, &size);
            if (data == null || size <= 0)
                throw new IOException("The screen image could not be encoded as PNG.");
            try { png = new ReadOnlySpan<byte>(data, size).ToArray(); }
            finally { Raylib.MemFree(data); }
        }
        finally
        {
            Raylib.UnloadImage(image);
        }

        string full = Path.GetFullPath(path);
        string? folder = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        string temp = full + ".tmp";
        File.WriteAllBytes(temp, png);
        File.Move(temp, full, overwrite: true);
    }
}
