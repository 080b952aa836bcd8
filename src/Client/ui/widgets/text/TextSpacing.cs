using Engine;
using Engine.UI;

/// <summary>
/// Letter spacing on a text element: each visible glyph moves along its line by <see cref="spacing"/>
/// percent of the font size per character before it, and each line shifts back by its alignment so
/// centred and right-aligned lines stay so.
/// </summary>
public class TextSpacing : VertexListEffect
{
    public float m_spacing;

    public float spacing
    {
        get => m_spacing;
        set
        {
            if (m_spacing == value)
                return;
            m_spacing = value;
            Graphic?.SetVerticesDirty();
        }
    }

    public override void ModifyVertices(List<UIVertex> verts)
    {
        if (GetComponent<Text>() is not { } text)
        {
            EngineConsole.LogWarning("LetterSpacing: Missing Text component");
            return;
        }
        float step = m_spacing * text.FontSize / 100f;
        float align = ((int)text.Alignment % 3) * 0.5f;
        var layout = text.Layout;
        var widths = layout.CharacterWidths;
        var lines = layout.LineStarts;
        var chars = layout.Characters;
        string content = text.Content;
        int n = widths.Length;
        int ci = 0;
        for (int i = 0; i < n; i++)
        {
            char ch = content[i];
            if (widths[i] <= 0f || ch == ' ' || ch == '\t')
                continue;
            while (ci < chars.Length && chars[ci].SourceIndex < i)
                ci++;
            if (ci >= chars.Length || chars[ci].SourceIndex != i || chars[ci].VertexStart < 0)
                continue;
            int line = GetLineNum(lines, i);
            int start = lines[line];
            int end = n - 1;
            if (line + 1 < lines.Length)
            {
                end = lines[line + 1] - 1;
                if (end >= 0 && content[end] == '\n')
                    end--;
            }
            float dx = step * (i - start) - align * step * (end - start);
            int v0 = chars[ci].VertexStart;
            for (int k = v0; k < v0 + 4 && k < verts.Count; k++)
            {
                var v = verts[k];
                v.Position.x += dx;
                verts[k] = v;
            }
        }
    }

    /// <summary>The last line whose first character is at or before <paramref name="charaIndex"/>.</summary>
    public static int GetLineNum(ReadOnlySpan<int> lines, int charaIndex)
    {
        int lo = 0, hi = lines.Length - 1, found = 0;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            if (lines[mid] <= charaIndex)
            {
                found = mid;
                lo = mid + 1;
            }
            else hi = mid - 1;
        }
        return found;
    }
}
