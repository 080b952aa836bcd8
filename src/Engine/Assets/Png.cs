namespace Engine.Assets;

/// <summary>PNG entry points kept for existing callers; both forward to <see cref="ImageCodec"/>.</summary>
public static class Png
{
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> png) => ImageCodec.Decode(png);

    public static byte[] Encode(int width, int height, ReadOnlySpan<byte> rgba) => ImageCodec.EncodePng(width, height, rgba);
}
