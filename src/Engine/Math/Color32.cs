/*
 * Keeps a colour in four bytes and converts implicitly to and from the float Color. Going to bytes
 * clamps and rounds, so it loses precision and values above 1, while going to floats and back
 * returns the same bytes. Blending works directly on the bytes, without a detour through Color.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with byte components.</summary>
public struct Color32 : IEquatable<Color32>, IFormattable
{
    public byte r;
    public byte g;
    public byte b;
    public byte a;

    public Color32(byte r, byte g, byte b, byte a) { this.r = r; this.g = g; this.b = b; this.a = a; }

    public byte this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color32 index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color32 index(" + index + ")!");
            }
        }
    }

    /// <summary>Each component clamped to [0, 1], scaled to 255 and rounded.</summary>
    public static implicit operator Color32(Color c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));
    public static implicit operator Color(Color32 c) => new(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);

    /// <summary>
    /// Clamping first keeps the cast within 0..255: 2 becomes 255, and 0.5 gives 127.5, which
    /// rounds to 128.
    /// </summary>
    private static byte ToByte(float f) => (byte)MathF.Round(Mathf.Clamp01(f) * 255f, MidpointRounding.AwayFromZero);

    public static Color32 Lerp(Color32 a, Color32 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// The byte differences are computed as int, so a falling channel works. The cast drops the
    /// fraction instead of rounding: 0 to 255 at t = 0.5 gives 127. Choose t so that each result
    /// stays within 0..255.
    /// </summary>
    public static Color32 LerpUnclamped(Color32 a, Color32 b, float t) => new(
        (byte)(a.r + (b.r - a.r) * t),
        (byte)(a.g + (b.g - a.g) * t),
        (byte)(a.b + (b.b - a.b) * t),
        (byte)(a.a + (b.a - a.a) * t));

    public readonly bool Equals(Color32 other) => r == other.r && g == other.g && b == other.b && a == other.a;
    public override readonly bool Equals(object? obj) => obj is Color32 c && Equals(c);
    /// <summary>
    /// Packs the four bytes into separate parts of the int, so different colours have different
    /// hash codes.
    /// </summary>
    public override readonly int GetHashCode() => r | (g << 8) | (b << 16) | (a << 24);

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // With no format the bytes print as plain integers, for example RGBA(255, 0, 0, 255).
        var c = CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, c) + ", " + g.ToString(format, c) + ", " + b.ToString(format, c) + ", " + a.ToString(format, c) + ")";
    }
}
