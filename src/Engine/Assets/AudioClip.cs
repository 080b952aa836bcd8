/*
 * Keeps decoded audio as one flat array with its layout, and computes per-channel count and
 * duration from them on demand.
 */
namespace Engine.Assets;

/// <summary>Decoded sound: interleaved float samples in -1..1.</summary>
public sealed class AudioClip : EngineObject
{
    public AudioClip(string name, float[] samples, int channels, int frequency) : base(name)
    {
        // Both values are divisors below, so zero must not pass: 88200 samples in 2 channels at
        // 44100 Hz give 44100 per channel, 1 second.
        if (channels <= 0 || frequency <= 0)
            throw new ArgumentOutOfRangeException(nameof(channels), "an audio clip needs channels and a frequency");
        Samples = samples;
        Channels = channels;
        Frequency = frequency;
    }

    public float[] Samples { get; }
    public int Channels { get; }
    public int Frequency { get; }

    /// <summary>Samples per channel.</summary>
    public int SampleCount => Samples.Length / Channels;

    /// <summary>Seconds.</summary>
    public float Length => (float)SampleCount / Frequency;
}
