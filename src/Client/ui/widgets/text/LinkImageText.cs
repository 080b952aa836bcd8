using System.Text;
using Engine;
using Engine.UI;

/// <summary>
/// Rich text with named links: each link is written "&lt;a href=name&gt;label&lt;/a&gt;" in
/// <see cref="SetLinkText"/> and shown as its label in <see cref="linkColor"/>. A click raises
/// <see cref="onHrefClick"/> with the name of every link whose boxes (one per line the label spans)
/// hold the click point, or <see cref="onOtherClick"/> with "not click herf" when none does.
/// </summary>
public class LinkImageText : Behaviour, IPointerClickHandler
{
    public const string NotClickHerf = "not click herf";

    public sealed class HrefClickEvent : UIEvent<string>;

    public HrefClickEvent onHrefClick = new();
    public HrefClickEvent onOtherClick = new();

    /// <summary>Colour of the link labels, RRGGBBAA.</summary>
    public string linkColor = "3FA9F5FF";

    /// <summary>The links with their boxes in the object's local space, measured at the last click.</summary>
    public readonly List<(string Name, List<Rect> Boxes)> hrefInfos = new();

    /// <summary>Where each link's label lies in the shown text (source indexes, end excluded).</summary>
    private readonly List<(string Name, int Start, int End)> m_Ranges = new();

    /// <summary>Shows the text with its links turned into coloured labels and remembers where they lie.</summary>
    public void SetLinkText(string? source)
    {
        m_Ranges.Clear();
        hrefInfos.Clear();
        source ??= "";
        var sb = new StringBuilder(source.Length);
        int at = 0;
        while (true)
        {
            int open = source.IndexOf("<a href=", at, StringComparison.OrdinalIgnoreCase);
            int gt = open < 0 ? -1 : source.IndexOf('>', open);
            int close = gt < 0 ? -1 : source.IndexOf("</a>", gt, StringComparison.OrdinalIgnoreCase);
            if (close < 0)
            {
                sb.Append(source, at, source.Length - at);
                break;
            }
            sb.Append(source, at, open - at);
            string name = source.Substring(open + 8, gt - open - 8).Trim('"', '\'', ' ');
            string label = source.Substring(gt + 1, close - gt - 1);
            sb.Append("<color=#").Append(linkColor).Append('>');
            int start = sb.Length;
            sb.Append(label);
            m_Ranges.Add((name, start, sb.Length));
            sb.Append("</color>");
            at = close + 4;
        }
        if (GetComponent<Text>() is { } text)
            text.Content = sb.ToString();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Transform is not RectTransform rect)
            return;
        RectTransformUtility.ScreenPointToLocalPointInRectangle(rect, eventData.Position, eventData.PressEventCamera, out Vector2 local);
        ClickAt(local);
    }

    /// <summary>Raises the click events for a point in the object's local space.</summary>
    public void ClickAt(Vector2 local)
    {
        MeasureBoxes();
        bool hit = false;
        foreach (var (name, boxes) in hrefInfos)
        {
            foreach (var box in boxes)
            {
                if (!box.Contains(local))
                    continue;
                hit = true;
                onHrefClick.Invoke(name);
                break;
            }
        }
        if (!hit)
            onOtherClick.Invoke(NotClickHerf);
    }

    /// <summary>One box per line of each link's label, from the laid-out characters.</summary>
    private void MeasureBoxes()
    {
        if (m_Ranges.Count == 0 || GetComponent<Text>() is not { } text)
            return;
        hrefInfos.Clear();
        var layout = text.Layout;
        var chars = layout.Characters;
        var lines = layout.Lines;
        foreach (var (name, start, end) in m_Ranges)
        {
            var boxes = new List<Rect>();
            int line = -1;
            float x0 = 0, x1 = 0;
            for (int i = 0; i < chars.Length; i++)
            {
                ref readonly var c = ref chars[i];
                if (c.SourceIndex < start || c.SourceIndex >= end || !c.Visible)
                    continue;
                if (c.Line != line)
                {
                    if (line >= 0)
                        boxes.Add(LineBox(lines[line], x0, x1));
                    line = c.Line;
                    x0 = c.Position.x;
                }
                x1 = c.Position.x + c.Advance;
            }
            if (line >= 0)
                boxes.Add(LineBox(lines[line], x0, x1));
            hrefInfos.Add((name, boxes));
        }
    }

    private static Rect LineBox(TextLineInfo line, float x0, float x1) =>
        new(x0, line.Top - line.Height, x1 - x0, line.Height);
}
