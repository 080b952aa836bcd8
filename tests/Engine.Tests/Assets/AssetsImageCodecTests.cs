/*
 * Tests the image codec that reads PNG and JPEG into RGBA bytes and writes PNG. Good pictures are
 * checked pixel by pixel or by a round trip, and damaged ones must end in AssetLoadException with
 * a telling message. The helpers at the end build PNG files chunk by chunk with correct checksums,
 * so that a picture fails for the fault under test and not for a bad checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using Engine.Assets;
using StbImageWriteSharp;

namespace Engine.Tests;

public class AssetsImageCodecTests
{
    // Images made once by a separate PNG writer: each colour type, and the Sub, Up and Paeth filters.
    [Theory]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAAAAABX3VL4AAAADklEQVR4nGMQUGAwcAAAAXYAoewwivQAAAAASUVORK5CYII=",
        2, 2, "101010ff202020ff303030ff404040ff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAACCAIAAAD91JpzAAAAEklEQVR4nGPkEpFjZWVlYgQDAAOCAFWnWygnAAAAAElFTkSuQmCC",
        2, 2, "0a141eff0f1923ff0b151fff101a24ff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAIAAAABCAMAAADD/I+4AAAABlBMVEX/AAAAAP9sof2OAAAAAXRSTlOArV5bRgAAAAtJREFUeJxjYGAEAAAEAAK/ej9KAAAAAElFTkSuQmCC",
        2, 1, "ff0000800000ffff")]
    [InlineData("iVBORw0KGgoAAAANSUhEUgAAAAEAAAACCAQAAAAziH6sAAAADklEQVR4nGNIOcHCyAQABSoBNLafSW8AAAAASUVORK5CYII=",
        1, 2, "646464c8656565ca")]
    public void Png_reader_gives_rgba_rows_from_the_top(string base64, int w, int h, string rgbaHex)
    {
        // The expected text holds eight hex digits a pixel, in the order red, green, blue, alpha.
        // A 2 x 1 picture therefore has sixteen: "ff000080" is half-transparent red and "0000ffff"
        // opaque blue.
        var (width, height, rgba) = ImageCodec.Decode(Convert.FromBase64String(base64));
        Assert.Equal((w, h), (width, height));
        Assert.Equal(rgbaHex, Convert.ToHexStringLower(rgba));
    }

    [Fact]
    public void Png_writer_output_reads_back_the_same_and_is_repeatable()
    {
        byte[] pixels = [1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12];
        byte[] png = ImageCodec.EncodePng(3, 1, pixels);
        Assert.Equal(pixels, ImageCodec.Decode(png).Rgba);
        Assert.Equal(png, ImageCodec.EncodePng(3, 1, pixels));
        Assert.Equal(pixels, ImageCodec.Decode(png).Rgba);
        // Twelve bytes are three pixels, but 2 x 2 needs sixteen bytes, so the writer refuses
        // them.
        Assert.Throws<ArgumentException>(() => ImageCodec.EncodePng(2, 2, pixels));
    }

    [Fact]
    public void Jpeg_pictures_read_as_rgba()
    {
        var pixels = new byte[16 * 8 * 4];
        for (int i = 0; i < pixels.Length; i += 4)
            (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = ((byte)200, (byte)40, (byte)90, (byte)255);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, 16, 8, ColorComponents.RedGreenBlueAlpha, jpeg, 95);

        var (w, h, rgba) = ImageCodec.Decode(jpeg.ToArray());
        Assert.Equal((16, 8), (w, h));
        // JPEG is lossy, so the colours, written as 200 and 40, are allowed to be off by 10. It
        // stores no alpha, so that must come back as exactly 255.
        Assert.InRange(rgba[0], 190, 210);
        Assert.InRange(rgba[1], 30, 50);
        Assert.Equal(255, rgba[3]);
    }

    public static TheoryData<string, byte[], string> BadPictures()
    {
        // Sixteen pixels of zeros; the truncated and flipped rows below all start from this valid
        // file.
        byte[] good = ImageCodec.EncodePng(4, 4, new byte[64]);
        using var jpeg = new MemoryStream();
        new ImageWriter().WriteJpg(new byte[64 * 64 * 4], 64, 64, ColorComponents.RedGreenBlueAlpha, jpeg, 90);
        // The third value is a text the message must contain. The 40-byte cut keeps the 8-byte
        // signature and the 25-byte header chunk and ends 7 bytes into the next chunk. The 8192 x
        // 8192 picture would need 268,435,456 bytes of pixels, far more than its few packed bytes
        // can expand to. In the flipped rows, 8 skips a chunk's length and type: 8 + 2 hits the
        // third data byte, and 8 + 13 the first checksum byte after the 13 header bytes.
        return new()
        {
            { "not a picture", "GIF89a...."u8.ToArray(), "not a PNG or JPEG" },
            { "short header chunk", PngOf(Chunk("IHDR", [0, 0, 0, 4])), "PNG" },
            { "truncated after the header", good[..40], "PNG" },
            { "huge size in a tiny file", PngOf(Header(8192, 8192), Chunk("IDAT", Deflate(new byte[8]))), "truncated" },
            { "size over the pixel cap", PngOf(Header(100_000, 100_000), Chunk("IDAT", Deflate(new byte[8]))), "limit" },
            { "zero width", PngOf(Header(0, 4), Chunk("IDAT", Deflate(new byte[8]))), "PNG" },
            { "JPEG cut inside its header", jpeg.ToArray()[..40], "JPEG" },
            { "JPEG signature only", [0xFF, 0xD8, 0xFF], "JPEG" },
            { "a flipped byte in the image data", Flipped(good, "IDAT", 8 + 2), "chunk 'IDAT'" },
            { "a flipped byte in the header's checksum", Flipped(good, "IHDR", 8 + 13), "chunk 'IHDR'" },
        };
    }

    [Theory]
    [MemberData(nameof(BadPictures))]
    public void Damaged_pictures_give_the_asset_error(string why, byte[] data, string part)
    {
        var e = Assert.Throws<AssetLoadException>(() => ImageCodec.Decode(data));
        // Uses True with a message instead of Contains, so that a failure shows the row's label
        // and the actual error.
        Assert.True(e.Message.Contains(part, StringComparison.Ordinal), $"{why}: {e.Message}");
    }

    [Fact]
    public void A_large_picture_that_compresses_well_still_reads()
    {
        // 4096 x 1024 of one colour packs into a few kilobytes: within what deflate can expand.
        var pixels = new byte[4096 * 1024 * 4];
        Array.Fill(pixels, (byte)200);
        byte[] png = ImageCodec.EncodePng(4096, 1024, pixels);
        // The pixels take 16,777,216 bytes and the file must be under a hundredth of that. This
        // guards the other side of the "truncated" check: a high but possible ratio mustn't be
        // refused.
        Assert.True(png.Length < pixels.Length / 100);
        var (w, h, rgba) = ImageCodec.Decode(png);
        Assert.Equal((4096, 1024, 200), (w, h, (int)rgba[^1]));
    }

    [Fact]
    public void The_pixel_cap_is_read_from_the_header_before_decoding()
    {
        byte[] png = ImageCodec.EncodePng(64, 64, new byte[64 * 64 * 4]);
        // The cap counts pixels, not bytes: 64 x 64 is 4096, over the cap of 4032. The second
        // call, with a cap of exactly 4096, passes, so the limit is inclusive.
        var e = Assert.Throws<AssetLoadException>(() => ImageCodec.Decode(png, maxPixels: 64 * 63));
        Assert.Contains("64x64", e.Message);
        Assert.Equal(64, ImageCodec.Decode(png, maxPixels: 64 * 64).Width);
    }

    [Fact]
    public void A_damaged_texture_asset_names_its_path()
    {
        // The data is the PNG signature and one more byte. ImageCodec isn't given a path, so this
        // checks that the error from AssetDecoder carries it.
        var e = Assert.Throws<AssetLoadException>(() =>
            AssetDecoder.Decode("ui/icons/bad.png", [137, 80, 78, 71, 13, 10, 26, 10, 0], typeof(Texture2D), (_, _) => null));
        Assert.Contains("ui/icons/bad.png", e.Message);
    }

    /// <summary>A copy with one byte inverted, counted from the start (length field) of the first chunk of the type.</summary>
    private static byte[] Flipped(byte[] png, string type, int offset)
    {
        // Works on a copy, because the caller uses the same good picture for several rows.
        byte[] copy = (byte[])png.Clone();
        // The type follows the 4-byte length, so stepping back 4 gives the chunk's start. The type
        // must occur in the file, and its first occurrence is taken.
        int chunk = copy.AsSpan().IndexOf(System.Text.Encoding.ASCII.GetBytes(type)) - 4;
        copy[chunk + offset] ^= 0xFF;
        return copy;
    }

    /// <summary>
    /// Builds a header chunk for any size, even an impossible one: big-endian width and height,
    /// then 8 bits a channel and colour type 6, which is RGBA. The last three bytes stay zero, the
    /// standard compression and filter methods without interlacing.
    /// </summary>
    private static byte[] Header(int width, int height)
    {
        var data = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(data, width);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), height);
        data[8] = 8;
        data[9] = 6;
        return Chunk("IHDR", data);
    }

    private static byte[] Deflate(byte[] raw)
    {
        using var ms = new MemoryStream();
        // The zlib stream must be closed before the bytes are taken, since closing writes out the
        // last block and the checksum.
        using (var z = new ZLibStream(ms, CompressionLevel.Fastest, leaveOpen: true))
            z.Write(raw);
        return ms.ToArray();
    }

    /// <summary>
    /// Lays out a PNG chunk: 4 bytes of length, 4 of type, the data and 4 of checksum, 12 more than
    /// the data. The length counts only the data, while the checksum covers type and data. The type
    /// must be four ASCII letters.
    /// </summary>
    private static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteInt32BigEndian(c, data.Length);
        System.Text.Encoding.ASCII.GetBytes(type, c.AsSpan(4));
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    /// <summary>
    /// The CRC-32 that PNG uses, worked out bit by bit without a table: it starts from all ones,
    /// takes the low bit first and inverts the result.
    /// </summary>
    private static uint Crc(ReadOnlySpan<byte> bytes)
    {
        uint crc = 0xFFFFFFFFu;
        foreach (byte b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
                crc = (crc & 1) != 0 ? 0xEDB88320u ^ (crc >> 1) : crc >> 1;
        }
        return ~crc;
    }

    /// <summary>
    /// Puts the PNG signature before the chunks and an empty IEND chunk after them, so callers pass
    /// only what lies between.
    /// </summary>
    private static byte[] PngOf(params byte[][] chunks)
    {
        var all = new List<byte> { 137, 80, 78, 71, 13, 10, 26, 10 };
        foreach (byte[] c in chunks)
            all.AddRange(c);
        all.AddRange(Chunk("IEND", []));
        return all.ToArray();
    }
}
