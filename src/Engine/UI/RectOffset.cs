/*
 * Holds four whole-number insets and runs one optional callback after a property is set, so
 * whoever assigns that callback can react to an edit; the constructor writes the fields directly
 * and raises nothing.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Left, right, top and bottom insets.</summary>
public sealed class RectOffset
{
    private int _left, _right, _top, _bottom;
    internal Action? Changed;

    public RectOffset() { }

    public RectOffset(int left, int right, int top, int bottom)
    {
        _left = left;
        _right = right;
        _top = top;
        _bottom = bottom;
    }

    /// <summary>
    /// The callback runs even when the value is unchanged.
    /// </summary>
    public int Left { get => _left; set { _left = value; Changed?.Invoke(); } }
    public int Right { get => _right; set { _right = value; Changed?.Invoke(); } }
    public int Top { get => _top; set { _top = value; Changed?.Invoke(); } }
    public int Bottom { get => _bottom; set { _bottom = value; Changed?.Invoke(); } }
    public int Horizontal => _left + _right;
    public int Vertical => _top + _bottom;

    public override string ToString() => $"RectOffset (l:{_left} r:{_right} t:{_top} b:{_bottom})";
}
