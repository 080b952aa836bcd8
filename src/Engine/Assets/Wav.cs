/*
 * Decodes the bytes of a WAVE file into float samples, kept in file order with channels
 * interleaved. Decode checks the header and walks the chunks: a format chunk sets the encoding,
 * and the first data chunk ends the walk through ReadSamples. Other chunks are skipped.
 */
using System.Buffers.Binary;

namespace Engine.Assets;

/// <summary>Reads RIFF/WAVE sound: PCM with 8, 16, 24 or 32 bits, or 32-bit float.</summary>
public static class Wav
{
    public static (float[] Samples, int Channels, int Frequency) Decode(ReadOnlySpan<byte> wav)
    {
        if (wav.Length < 12 || !wav[..4].SequenceEqual("RIFF"u8) || !wav.Slice(8, 4).SequenceEqual("WAVE"u8))
            throw new InvalidDataException("not a WAVE file");
        int pos = 12, format = 0, channels = 0, rate = 0, bits = 0;
        while (pos + 8 <= wav.Length)
        {
            ReadOnlySpan<byte> id = wav.Slice(pos, 4);
            int size = BinaryPrimitives.ReadInt32LittleEndian(wav[(pos + 4)..]);
            // 8L makes the sum 64-bit, so a size near int.MaxValue cannot overflow past the check.
            // Sizes of 2 GB or more read as negative and fail too.
            if (size < 0 || pos + 8L + size > wav.Length)
                throw new InvalidDataException("WAVE file is truncated");
            ReadOnlySpan<byte> body = wav.Slice(pos + 8, size);
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16)
                    throw new InvalidDataException("WAVE format chunk is too short");
                format = BinaryPrimitives.ReadUInt16LittleEndian(body);
                channels = BinaryPrimitives.ReadUInt16LittleEndian(body[2..]);
                rate = BinaryPrimitives.ReadInt32LittleEndian(body[4..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(body[14..]);
                // 0xFFFE marks the extensible format, whose real encoding is in the two bytes at
                // offset 24, hence the minimum of 26.
                if (format == 0xFFFE && size >= 26)
                    format = BinaryPrimitives.ReadUInt16LittleEndian(body[24..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || rate <= 0)
                    throw new InvalidDataException("WAVE data comes before a valid format chunk");
                return (ReadSamples(body, format, bits), channels, rate);
            }
            // Chunks are padded to even length: a size of 5 advances 8 + 5 + 1 = 14 bytes.
            pos += 8 + size + (size & 1);
        }
        throw new InvalidDataException("WAVE file has no data chunk");
    }

    private static float[] ReadSamples(ReadOnlySpan<byte> data, int format, int bits)
    {
        int step = bits / 8;
        // Also guarantees that step is at least 1 before the division below.
        if ((format == 1 && bits is not (8 or 16 or 24 or 32)) || (format == 3 && bits != 32) || format is not (1 or 3))
            throw new InvalidDataException($"WAVE encoding {format} with {bits} bits is not supported");
        // A partial last sample is dropped: 7 bytes at 16 bits give 3 samples.
        var samples = new float[data.Length / step];
        for (int i = 0; i < samples.Length; i++)
        {
            ReadOnlySpan<byte> s = data.Slice(i * step, step);
            // Integers scale to -1 up to just below 1. 8-bit data is unsigned, so 128 is silence
            // and 0 is -1. For 24 bits, the shift up and back down copies the sign bit: FF FF FF
            // becomes -1, not 16777215.
            samples[i] = format == 3
                ? BinaryPrimitives.ReadSingleLittleEndian(s)
                : bits switch
                {
                    8 => (s[0] - 128) / 128f,
                    16 => BinaryPrimitives.ReadInt16LittleEndian(s) / 32768f,
                    24 => ((s[0] | (s[1] << 8) | (s[2] << 16)) << 8 >> 8) / 8388608f,
                    _ => BinaryPrimitives.ReadInt32LittleEndian(s) / 2147483648f,
                };
        }
        return samples;
    }
}
