namespace Engine.Desktop.Rendering;

// Inside the namespace, so these win over the engine's own types.
using Raylib_cs;

/// <summary>Reads finished frames back for <see cref="ScreenReadbackRequest"/>: the window's back buffer or a render target.</summary>
public sealed class RaylibReadback : IScreenReadbackBackend
{
    private sealed unsafe class ImagePixels(Image image, bool bottomUp) : IScreenPixels
    {
        public int Width => image.Width;
        public int Height => image.Height;

        public Color32 GetPixel(int x, int y)
        {
            int row = bottomUp ? y : image.Height - 1 - y;
            byte* p = (byte*)image.Data + ((long)row * image.Width + x) * 4;
            return new Color32(p[0], p[1], p[2], p[3]);
        }
    }

    public unsafe string? Read(ScreenReadbackRequest request)
    {
        Rlgl.DrawRenderBatchActive();
        Image image;
        bool bottomUp;
        if (request.Source is { } rt)
        {
            if (rt.NativeHandle is not RenderTexture2D target) return "render texture '" + rt.Name + "' has no render target";
            image = Raylib.LoadImageFromTexture(target.Texture); // rows as the target stores them: bottom up
            bottomUp = true;
        }
        else
        {
            image = Raylib.LoadImageFromScreen(); // top row first
            bottomUp = false;
        }
        try
        {
            if (image.Data == null || image.Width <= 0 || image.Height <= 0) return "the frame could not be read back";
            if (image.Format != PixelFormat.UncompressedR8G8B8A8) Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            return ScreenReadbackRequest.CopyFrom(new ImagePixels(image, bottomUp), request);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
