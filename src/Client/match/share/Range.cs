/*
 * Keeps min and max exactly as given; ZMath.range orders its two values before constructing one.
 */
namespace Vardek.Share;

public struct Range
{
    public float min;
    public float max;

    public Range(float min, float max)
    {
        this.min = min;
        this.max = max;
    }

    public override readonly string ToString() => $"[{min}, {max}]";
}
