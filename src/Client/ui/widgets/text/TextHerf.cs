using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Hyperlink mark-up on a text component: each link written "[HFSTART]label|payload[HFEND]" is shown
/// as the label in the link colour and remembered; clicking a link calls <see cref="HerfClickEvent"/>
/// with its payload.
/// </summary>
public class TextHerf : Behaviour
{
    public const string StartMark = "[HFSTART]";
    public const string EndMark = "[HFEND]";

    /// <summary>Colour of the link labels, RRGGBBAA.</summary>
    public string herfColor = "3FA9F5FF";

    public Action<string>? HerfClickEvent;

    private readonly List<(string Label, string Payload)> m_Links = new();

    public IReadOnlyList<(string Label, string Payload)> Links => m_Links;

    /// <summary>Parses the mark-up, applies the line-break and no-break rules and shows the result.</summary>
    public string orginText
    {
        set
        {
            string shown = Parse(value ?? "");
            if (GetComponent<Text>() is { } text)
                text.Content = UIHelper.NoBreak(UIHelper.LineBreaks(shown));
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
                sb.Append(source, at, source.Length - at);
                return sb.ToString();
            }
            sb.Append(source, at, s - at);
            string body = source.Substring(s + StartMark.Length, e - s - StartMark.Length);
            int bar = body.IndexOf('|');
            string label = bar < 0 ? body : body[..bar];
            string payload = bar < 0 ? "" : body[(bar + 1)..];
            m_Links.Add((label, payload));
            sb.Append("<color=#").Append(herfColor).Append('>').Append(label).Append("</color>");
            at = e + EndMark.Length;
        }
    }

    /// <summary>Reports a click on the link at that index (in mark-up order).</summary>
    public void ClickLink(int index)
    {
        if ((uint)index < (uint)m_Links.Count)
            HerfClickEvent?.Invoke(m_Links[index].Payload);
    }
}
