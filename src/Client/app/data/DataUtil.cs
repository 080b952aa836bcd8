using System.Globalization;
using Engine;

/// <summary>Readers of table cells.</summary>
public static class DataUtil
{
    /// <summary>Three numbers separated by <paramref name="separator"/>; (0, 0, 0) for any other count. A part that is no number raises.</summary>
    public static Vector3 GetVector3(string strValue, char separator)
    {
        string[] parts = (strValue ?? "").Split(separator);
        if (parts.Length != 3)
            return Vector3.zero;
        return new Vector3(Number(parts[0]), Number(parts[1]), Number(parts[2]));
    }

    /// <summary>The text read as a 32-bit integer, true when not 0; other text raises.</summary>
    public static bool GetBoolean(string strValue) => int.Parse(strValue, NumberStyles.Integer, CultureInfo.InvariantCulture) != 0;

    /// <summary>
    /// Red, green and blue 0..255 separated by <paramref name="separator"/>, opaque, as a colour of
    /// channels 0..1; for any other count the grey of 210 in all four channels.
    /// </summary>
    public static void GetColor(string strValue, char separator, out Color kColor)
    {
        string[] parts = (strValue ?? "").Split(separator);
        if (parts.Length != 3)
        {
            kColor = Color.white * 210f / 255f;
            return;
        }
        kColor = new Color(Number(parts[0]), Number(parts[1]), Number(parts[2]), 255f) / 255f;
    }

    private static float Number(string s) => float.Parse(s, NumberStyles.Float, CultureInfo.InvariantCulture);
}
