using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Hyperlink mark-up on a text component: each link written "[HFSTART]label|payload[HFEND]" is shown
/// as the label in the link colour and remembered; a click on a label calls
/// <see cref="HerfClickEvent"/> with that link's payload.
/// </summary>
public class TextHerf : Behaviour, IPointerClickHandler
{
    public const string StartMark = "[HFSTART]";
    public const string EndMark = "[HFEND]";

    /// <summary>Colour of the link labels, RRGGBBAA.</summary>
    public string herfColor = "3FA9F5FF";

    public Action<string>? HerfClickEvent;

    private readonly List<(string Label, string Payload, int Start, int End)> m_Links = new();

    public int LinkCount => m_Links.Count;

    /// <summary>
    /// Parses the mark-up, applies the line-break and no-break rules to what is shown (payloads stay
    /// as written) and shows the result.
    /// </summary>
    public string orginText
    {
        set
        {
            string shown = Parse(value ?? "");
            if (GetComponent<Text>() is { } text)
                text.Content = shown;
        }
    }

    private string Parse(string source)
    {
        m_Links.Clear();
        var sb = new StringBuilder(source.Length);
        int at = 0;
        while (true)
        {
            int s = source.IndexOf(StartMark, at, StringComparison.Ordinal);
            int e = s < 0 ? -1 : source.IndexOf(EndMark, s + StartMark.Length, StringComparison.Ordinal);
            if (e < 0)
            {
                sb.Append(Shown(source[at..]));
                return sb.ToString();
            }
            sb.Append(Shown(source[at..s]));
            string body = source.Substring(s + StartMark.Length, e - s - StartMark.Length);
            int bar = body.IndexOf('|');
            string label = Shown(bar < 0 ? body : body[..bar]);
            string payload = bar < 0 ? "" : body[(bar + 1)..];
            sb.Append("<color=#").Append(herfColor).Append('>');
            int start = sb.Length;
            sb.Append(label);
            m_Links.Add((label, payload, start, sb.Length));
            sb.Append("</color>");
            at = e + EndMark.Length;
        }
    }

    private static string Shown(string part) => UIHelper.NoBreak(UIHelper.LineBreaks(part));

    /// <summary>Reports a click on the link at that index (in mark-up order).</summary>
    public void ClickLink(int index)
    {
        if ((uint)index < (uint)m_Links.Count)
            HerfClickEvent?.Invoke(m_Links[index].Payload);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Transform is not RectTransform rect)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 local);
        ClickAt(local);
    }

    /// <summary>Reports the link whose label holds the point (the object's local space), if any.</summary>
    public void ClickAt(Vector2 local)
    {
        if (m_Links.Count == 0 || GetComponent<Text>() is not { } text)
            return;
        var layout = text.Layout;
        var lines = layout.Lines;
        foreach (ref readonly var c in layout.Characters)
        {
            if (!c.Visible)
                continue;
            var line = lines[c.Line];
            if (local.x < c.Position.x || local.x > c.Position.x + c.Advance || local.y > line.Top || local.y < line.Top - line.Height)
                continue;
            for (int i = 0; i < m_Links.Count; i++)
            {
                if (c.SourceIndex >= m_Links[i].Start && c.SourceIndex < m_Links[i].End)
                {
                    HerfClickEvent?.Invoke(m_Links[i].Payload);
                    return;
                }
            }
            return;
        }
    }
}
