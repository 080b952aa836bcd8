using System.Buffers.Binary;
using System.IO.Hashing;
using StbImageSharp;
using StbImageWriteSharp;

namespace Engine.Assets;

/// <summary>
/// Picture reader (PNG and JPEG) and PNG writer. Output pixels are RGBA32 from the top-left
/// corner. Every failure to read a picture is an <see cref="AssetLoadException"/>; the size the
/// header declares is checked against <see cref="MaxPixels"/> before any pixel memory is taken, and
/// every PNG chunk's checksum before the pixels are decoded, so that a damaged byte is refused
/// rather than drawn.
/// </summary>
public static class ImageCodec
{
    /// <summary>Largest picture accepted, in pixels (64 Mi: 8192 x 8192, 256 MiB of RGBA).</summary>
    public const long DefaultMaxPixels = 1L << 26;

    // Deflate cannot expand past about 1032:1; a PNG whose declared pixels need more than this
    // many bytes per stored byte is truncated or lying, and is refused before it is decoded.
    private const long MaxPngRatio = 1100;

    private static long s_maxPixels = DefaultMaxPixels;

    /// <summary>Pixel-count cap; set from the settings at start-up.</summary>
    public static long MaxPixels
    {
        get => Volatile.Read(ref s_maxPixels);
        set => Volatile.Write(ref s_maxPixels, value > 0 ? value : DefaultMaxPixels);
    }

    private static ReadOnlySpan<byte> PngSignature => [137, 80, 78, 71, 13, 10, 26, 10];

    public static bool IsPng(ReadOnlySpan<byte> data) => data.StartsWith(PngSignature);

    public static bool IsJpeg(ReadOnlySpan<byte> data) =>
        data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF;

    /// <summary>
    /// The width and height a PNG or JPEG picture's header declares, read without decoding it, so that
    /// its pixel memory can be weighed first. Anything else is an <see cref="AssetLoadException"/>.
    /// </summary>
    public static (int Width, int Height) ReadSize(ReadOnlySpan<byte> data)
    {
        bool png = IsPng(data);
        if (!png && !IsJpeg(data))
            throw new AssetLoadException("not a PNG or JPEG image");
        if (png && data.Length >= 24 && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            if (width is 0 or > int.MaxValue || height is 0 or > int.MaxValue)
                throw new AssetLoadException($"PNG image header declares a size of {width}x{height}");
            return ((int)width, (int)height);
        }
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(data.ToArray(), writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            throw new AssetLoadException($"{Kind(png)} image header is damaged: {e.Message}", e);
        }
        if (info is not { } head || head.Width <= 0 || head.Height <= 0)
            throw new AssetLoadException($"{Kind(png)} image header is damaged or truncated");
        return (head.Width, head.Height);
    }

    /// <summary>Reads a PNG or JPEG picture into RGBA32 pixels.</summary>
    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data) =>
        Decode(data, MaxPixels);

    public static (int Width, int Height, byte[] Rgba) Decode(ReadOnlySpan<byte> data, long maxPixels)
    {
        bool png = IsPng(data);
        if (!png && !IsJpeg(data))
            throw new AssetLoadException("not a PNG or JPEG image");
        if (png && data.Length >= 26 && data.Slice(12, 4).SequenceEqual("IHDR"u8))
        {
            uint width = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), height = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
            CheckSize("PNG", width, height, maxPixels);
            if (PngRawBytes(width, height, data[24], data[25]) is long raw && raw > data.Length * MaxPngRatio)
                throw new AssetLoadException($"PNG image of {width}x{height} is truncated ({data.Length} bytes cannot hold it)");
        }
        if (png)
            CheckPngChunks(data);
        byte[] bytes = data.ToArray();
        ImageInfo? info;
        try
        {
            using var header = new MemoryStream(bytes, writable: false);
            info = ImageInfo.FromStream(header);
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            throw new AssetLoadException($"{Kind(png)} image header is damaged: {e.Message}", e);
        }
        if (info is not { } head || head.Width <= 0 || head.Height <= 0)
            throw new AssetLoadException($"{Kind(png)} image header is damaged or truncated");
        CheckSize(Kind(png), (uint)head.Width, (uint)head.Height, maxPixels);

        ImageResult result;
        try
        {
            result = ImageResult.FromMemory(bytes, StbImageSharp.ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e) when (IsDecoderFault(e))
        {
            throw new AssetLoadException($"{Kind(png)} image is damaged or truncated: {e.Message}", e);
        }
        if (result?.Data is not { } rgba || rgba.Length != (long)result.Width * result.Height * 4)
            throw new AssetLoadException($"{Kind(png)} image is damaged or truncated");
        return (result.Width, result.Height, rgba);
    }

    /// <summary>Writes RGBA32 pixels as an 8-bit RGBA PNG; the same pixels give the same bytes.</summary>
    public static unsafe byte[] EncodePng(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentException($"picture size {width}x{height} is not valid");
        if (rgba.Length != (long)width * height * 4)
            throw new ArgumentException("pixel buffer does not match the size", nameof(rgba));
        using var output = new MemoryStream();
        fixed (byte* pixels = rgba)
            new ImageWriter().WritePng(pixels, width, height, StbImageWriteSharp.ColorComponents.RedGreenBlueAlpha, output);
        return output.ToArray();
    }

    private static void CheckSize(string kind, uint width, uint height, long maxPixels)
    {
        if ((ulong)width * height > (ulong)maxPixels)
            throw new AssetLoadException($"{kind} image of {width}x{height} is larger than the {maxPixels}-pixel limit");
    }

    /// <summary>
    /// Walks the chunks from the signature to "IEND" and checks each one's CRC-32 (over its type and
    /// data). A chunk cut short is left to the decoder, which reports the truncation.
    /// </summary>
    private static void CheckPngChunks(ReadOnlySpan<byte> data)
    {
        int at = PngSignature.Length;
        while (data.Length - at >= 12)
        {
            uint length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > (uint)(data.Length - at - 12))
                return;
            ReadOnlySpan<byte> typeAndData = data.Slice(at + 4, 4 + (int)length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(data[(at + 8 + (int)length)..]);
            if (Crc32.HashToUInt32(typeAndData) != stored)
                throw new AssetLoadException($"PNG image chunk '{ChunkName(typeAndData[..4])}' at byte {at} fails its checksum");
            if (typeAndData[..4].SequenceEqual("IEND"u8))
                return;
            at += 12 + (int)length;
        }
    }

    /// <summary>A chunk type for a message: its four letters, anything else shown as '?'.</summary>
    private static string ChunkName(ReadOnlySpan<byte> type)
    {
        Span<char> name = stackalloc char[4];
        for (int i = 0; i < 4; i++)
            name[i] = type[i] is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') ? (char)type[i] : '?';
        return new string(name);
    }

    /// <summary>The size of the image's filtered rows before compression; null for a header the decoder will refuse anyway.</summary>
    private static long? PngRawBytes(uint width, uint height, byte depth, byte colourType)
    {
        int channels = colourType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16))
            return null;
        long rowBits = (long)width * depth * channels;
        return (long)height * ((rowBits + 7) / 8 + 1);
    }

    private static string Kind(bool png) => png ? "PNG" : "JPEG";

    // The decoder reports bad input as InvalidOperationException, and a damaged stream can also
    // surface as an index or arithmetic fault inside it; none of these may leave as anything
    // other than the asset error.
    private static bool IsDecoderFault(Exception e) => e is InvalidOperationException or IndexOutOfRangeException
        or ArgumentException or OverflowException or NullReferenceException or EndOfStreamException
        or IOException or NotSupportedException or DivideByZeroException or OutOfMemoryException;
}
