using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>Nine-way alignment; the numbers are those the scripts pass (0 upper left ... 8 lower right).</summary>
public enum TextAnchor
{
    UpperLeft = 0, UpperCenter = 1, UpperRight = 2,
    MiddleLeft = 3, MiddleCenter = 4, MiddleRight = 5,
    LowerLeft = 6, LowerCenter = 7, LowerRight = 8,
}
