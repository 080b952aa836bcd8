/*
 * Holds four float components that are not clamped on construction or by the arithmetic, so values
 * above 1 can pass through. Around them sit conversions between sRGB and linear space, between RGB
 * and HSV, and to and from Vector4, plus blending and text output. The == operator and the hash
 * code both go through the Vector4 conversion, while Equals compares the floats directly.
 */
using System.Globalization;

namespace Engine;

/// <summary>An RGBA colour with float components, normally in [0, 1]. == is within 1e-5.</summary>
public struct Color : IEquatable<Color>, IFormattable
{
    public float r;
    public float g;
    public float b;
    public float a;

    public Color(float r, float g, float b, float a) { this.r = r; this.g = g; this.b = b; this.a = a; }
    public Color(float r, float g, float b) { this.r = r; this.g = g; this.b = b; a = 1f; }

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index(" + index + ")!");
            }
        }
    }

    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    /// <summary>
    /// Not pure (1, 1, 0): green is slightly below full and blue slightly above zero.
    /// </summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color clear => new(0f, 0f, 0f, 0f);

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;
    /// <summary>
    /// Ignores alpha; a result above 1 shows that the colour exceeds the normal range.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    /// <summary>This colour (taken as sRGB) converted to linear space; alpha unchanged.</summary>
    public readonly Color linear => new(GammaToLinear(r), GammaToLinear(g), GammaToLinear(b), a);
    /// <summary>This colour (taken as linear) converted to sRGB space; alpha unchanged.</summary>
    public readonly Color gamma => new(LinearToGamma(r), LinearToGamma(g), LinearToGamma(b), a);

    /// <summary>
    /// The sRGB curve is a straight line near black and a power above it; 0.5 becomes about 0.214.
    /// Negative input takes the straight part, which keeps it out of MathF.Pow, where a fractional
    /// exponent would give NaN.
    /// </summary>
    private static float GammaToLinear(float c)
        => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);

    /// <summary>
    /// Inverse of GammaToLinear, taking about 0.214 back to 0.5. The two thresholds mark the same
    /// join, measured in each space, so change them together.
    /// </summary>
    private static float LinearToGamma(float c)
        => c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f;

    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    /// <summary>
    /// Alpha is blended like the other channels. A t outside 0..1 extrapolates: from 0.2 to 0.4, t
    /// = 2 gives 0.6.
    /// </summary>
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>
    /// Colour from hue, saturation and value, all in [0, 1] (hue wraps). With hdr false the
    /// result is clamped to [0, 1].
    /// </summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr = true)
    {
        // Starting from white sets alpha to 1; the branches below overwrite only r, g and b.
        Color c = white;
        if (S == 0f)
        {
            c.r = V; c.g = V; c.b = V;
        }
        else if (V == 0f)
        {
            c.r = 0f; c.g = 0f; c.b = 0f;
        }
        else
        {
            // Dropping the whole part wraps the hue, so 1.25 and -0.75 both act as 0.25. Scaling
            // by 6 splits the colour wheel into sectors, with f as the position inside one.
            float h = (H - MathF.Floor(H)) * 6f;
            int sector = (int)MathF.Floor(h);
            float f = h - sector;
            // In each sector one channel stays at V, one at the low level p, and the third moves
            // between them: q falls and t rises as f grows. With H = 0.25 and S = V = 1, h is 1.5,
            // so sector 1 with q = 0.5 gives (0.5, 1, 0).
            float p = V * (1f - S);
            float q = V * (1f - S * f);
            float t = V * (1f - S * (1f - f));
            switch (sector)
            {
                case 0: c.r = V; c.g = t; c.b = p; break;
                case 1: c.r = q; c.g = V; c.b = p; break;
                case 2: c.r = p; c.g = V; c.b = t; break;
                case 3: c.r = p; c.g = q; c.b = V; break;
                case 4: c.r = t; c.g = p; c.b = V; break;
                default: c.r = V; c.g = p; c.b = q; break;
            }
            // V above 1 pushes channels past 1, and S above 1 makes p negative; this brings both
            // back into range.
            if (!hdr)
            {
                c.r = Mathf.Clamp01(c.r);
                c.g = Mathf.Clamp01(c.g);
                c.b = Mathf.Clamp01(c.b);
            }
        }
        return c;
    }

    /// <summary>Hue, saturation and value of the colour, each in [0, 1].</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        float max = MathF.Max(rgbColor.r, MathF.Max(rgbColor.g, rgbColor.b));
        float min = MathF.Min(rgbColor.r, MathF.Min(rgbColor.g, rgbColor.b));
        float delta = max - min;
        // V is the largest component as it stands, so a component above 1 gives a V above 1. Alpha
        // plays no part.
        V = max;
        // Greys and black have no hue. Returning zeros here also avoids dividing by a zero delta
        // or max below.
        if (max <= 0f || delta <= 0f)
        {
            H = 0f;
            S = 0f;
            return;
        }
        S = delta / max;
        float h;
        // The largest channel picks the third of the wheel (red around 0, green around 2, blue
        // around 4), and the difference of the other two shifts the hue by at most 1 either way.
        // On a tie, red is taken before green and green before blue.
        if (rgbColor.r >= max) h = (rgbColor.g - rgbColor.b) / delta;
        else if (rgbColor.g >= max) h = 2f + (rgbColor.b - rgbColor.r) / delta;
        else h = 4f + (rgbColor.r - rgbColor.g) / delta;
        h /= 6f;
        // Reds that lean towards blue come out negative: (1, 0, 0.5) gives -0.5 / 6 = -0.083,
        // which wraps to 0.917.
        if (h < 0f) h += 1f;
        H = h;
    }

    /// <summary>
    /// The operators treat alpha like any other channel and do not clamp: red + green has alpha 2,
    /// and white * 0.5 has alpha 0.5.
    /// </summary>
    public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    public static Color operator *(Color a, float b) => new(a.r * b, a.g * b, a.b * b, a.a * b);
    public static Color operator *(float b, Color a) => new(a.r * b, a.g * b, a.b * b, a.a * b);
    public static Color operator /(Color a, float b) => new(a.r / b, a.g / b, a.b / b, a.a / b);

    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;
    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Stricter than ==, with no tolerance, so two colours that are == can still be different keys
    /// in a dictionary.
    /// </summary>
    public readonly bool Equals(Color other) => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);
    public override readonly bool Equals(object? obj) => obj is Color c && Equals(c);
    public override readonly int GetHashCode() => ((Vector4)this).GetHashCode();

    public override readonly string ToString() => ToString(null, null);
    public readonly string ToString(string? format) => ToString(format, null);

    public readonly string ToString(string? format, IFormatProvider? formatProvider)
    {
        // Three decimals by default, always in the invariant culture, so the decimal separator is
        // a point whatever the machine's settings.
        if (string.IsNullOrEmpty(format)) format = "F3";
        var c = CultureInfo.InvariantCulture;
        return "RGBA(" + r.ToString(format, c) + ", " + g.ToString(format, c) + ", " + b.ToString(format, c) + ", " + a.ToString(format, c) + ")";
    }
}
