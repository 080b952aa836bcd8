using System.Globalization;
using System.Runtime.InteropServices;

namespace Engine.UI;

/// <summary>A laid-out line.</summary>
public struct TextLineInfo
{
    public int FirstChar;
    public int CharCount;
    /// <summary>Top edge of the line in local space.</summary>
    public float Top;
    public float Height;
    public float Ascent;
    /// <summary>Width without trailing blanks.</summary>
    public float Width;
    public bool Visible;
}
