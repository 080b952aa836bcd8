/*
 * Formats vectors in the invariant culture, so a locale's decimal comma cannot be confused with
 * the comma between components.
 */
using System.Globalization;
using Engine;

namespace Vardek.Display;

/// <summary>The text forms of vectors inside the match records' texts.</summary>
internal static class VectorText
{
    public static string F1(Vector2 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1})", v.x, v.y);

    public static string F1(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:F1}, {1:F1}, {2:F1})", v.x, v.y, v.z);

    /// <summary>
    /// Keeps four decimals: 1.5 becomes 1.5000, where F1 gives 1.5.
    /// </summary>
    public static string F4(Vector3 v) =>
        string.Format(CultureInfo.InvariantCulture, "({0:f4}, {1:f4}, {2:f4})", v.x, v.y, v.z);
}
