/*
 * Synthesizes a complete WAVE file in memory from a small JSON description. Generate reads the
 * settings with defaults for absent ones, checks their ranges, writes the header and then computes
 * the samples one by one. The sample count is fixed before the header is written, because both
 * size fields depend on it.
 */
using System.Text.Json;

namespace ContentBuilder;

/// <summary>
/// Turns a ".tone" description into a WAVE sound: {"seconds": 1.0, "rate": 8000, "volume": 0.3,
/// "notes": [440, 550, 660]} plays the notes (Hz, 0 for a rest) one after another in equal parts of
/// the length, each with a short fade in and out, as 16-bit mono PCM.
/// </summary>
public static class ToneSound
{
    public static byte[] Generate(string source, byte[] json)
    {
        float seconds, volume;
        int rate;
        float[] notes;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json);
            JsonElement r = doc.RootElement;
            seconds = r.TryGetProperty("seconds", out var s) ? s.GetSingle() : 1f;
            rate = r.TryGetProperty("rate", out var hz) ? hz.GetInt32() : 8000;
            volume = r.TryGetProperty("volume", out var v) ? v.GetSingle() : 0.3f;
            notes = r.TryGetProperty("notes", out var n) ? [.. n.EnumerateArray().Select(e => e.GetSingle())] : [440f];
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // Besides malformed JSON, this covers a value of the wrong kind
            // (InvalidOperationException) and a number that does not fit, such as a rate of 1.5
            // (FormatException).
            throw new BuildException($"{source}: {e.Message}");
        }
        if (seconds is <= 0f or > 30f || rate is < 4000 or > 48000 || volume is < 0f or > 1f || notes.Length == 0)
            throw new BuildException($"{source}: a tone needs 0-30 seconds, a rate of 4000-48000, a volume of 0-1 and at least one note");

        int count = (int)(seconds * rate);
        // One second at 8000 Hz with three notes gives 2666 samples each. The minimum of 1
        // prevents a division by zero when notes outnumber samples.
        int perNote = Math.Max(1, count / notes.Length);
        // An eighth of the note, capped at 10 ms: here min(333, 80) = 80 samples.
        int fade = Math.Max(1, Math.Min(perNote / 8, rate / 100));
        using var ms = new MemoryStream();
        using var w = new BinaryWriter(ms);
        w.Write("RIFF"u8);
        // The RIFF size excludes its own first 8 bytes: 36 header bytes remain, plus 2 per sample.
        w.Write(36 + count * 2);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        // Format 1 is uncompressed PCM; the next field is the single channel.
        w.Write((short)1);
        w.Write((short)1);
        w.Write(rate);
        w.Write(rate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(count * 2);
        for (int i = 0; i < count; i++)
        {
            // Division leaves samples over: 7998 / 2666 is 3, which the cap turns into the last
            // index, 2.
            int note = Math.Min(i / perNote, notes.Length - 1);
            int inNote = i - note * perNote;
            float envelope = Math.Min(1f, Math.Min(inNote, perNote - inNote) / (float)fade);
            // A note of 0 Hz makes the sine 0, hence a silent rest.
            float sample = MathF.Sin(2f * MathF.PI * notes[note] * i / rate) * volume * envelope;
            w.Write((short)Math.Clamp((int)(sample * 32767f), short.MinValue, short.MaxValue));
        }
        w.Flush();
        return ms.ToArray();
    }
}
