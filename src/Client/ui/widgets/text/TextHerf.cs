using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Hyperlink mark-up on a text element: each "[HFSTART]label|payload[HFEND]" shows as the label in
/// <see cref="color"/>. Every mesh build measures the labels' line segments; on the next frame an
/// underline (<see cref="objUnderLinePrefab"/>, anchored at the element's centre) is laid under each
/// segment, and a click on its button calls <see cref="HerfClickEvent"/> with the payload.
/// </summary>
public class TextHerf : BaseMeshEffect
{
    /// <summary>One link of the shown text.</summary>
    public sealed class HerfObject
    {
        /// <summary>Position of the link's opening colour tag in the shown text.</summary>
        public int nIndexStart;
        /// <summary>Position just after its closing tag.</summary>
        public int nIndexEnd;
        /// <summary>One triple per line segment: y, left x, right x.</summary>
        public readonly List<float> lstVerts = new();
        /// <summary>"|" and the payload; empty for a span without "|".</summary>
        public string url = "";

        public string Payload => url.Length > 0 ? url[1..] : "";
    }

    private const string StartMark = "[HFSTART]";
    private const string EndMark = "[HFEND]";
    private const string ColorClose = "</color>";

    public string test = "";
    public Action<string>? HerfClickEvent;
    public GameObject? objUnderLinePrefab;
    public Regex reg = new(@"\[HFSTART](.+?)\[HFEND]", RegexOptions.CultureInvariant);
    [NotCloned] public readonly List<HerfObject> lstHerf = new();
    public string color = "#BC830FFF";
    public bool bRefresh;

    private Text? _text;

    public Text? selfText => _text ??= GetComponent<Text>();

    public int LinkCount => lstHerf.Count;

    protected override void OnEnable()
    {
        base.OnEnable();
        if (!string.IsNullOrEmpty(test))
            orginText = test;
    }

    /// <summary>Sets the source text: links are coloured and remembered, "\n" pairs break lines, spaces do not break.</summary>
    public string orginText
    {
        set
        {
            value ??= "";
            lstHerf.Clear();
            for (var m = reg.Match(value); m.Success; m = reg.Match(value))
            {
                string span = m.Value;
                string inner = m.Groups[1].Value;
                int bar = inner.IndexOf('|');
                var link = new HerfObject { url = bar < 0 ? "" : inner[bar..], nIndexStart = m.Index };
                link.nIndexEnd = m.Index + span.Length + color.Length - link.url.Length;
                lstHerf.Add(link);
                string label = inner[..(inner.Length - link.url.Length)];
                value = value.Replace(span, "<color=" + color + ">" + label + ColorClose, StringComparison.Ordinal);
            }
            foreach (var link in lstHerf)
            {
                link.nIndexStart -= CountLineBreakPairs(value, link.nIndexStart);
                link.nIndexEnd -= CountLineBreakPairs(value, link.nIndexEnd);
            }
            if (selfText is { } text)
                text.Content = UIHelper.NoBreak(UIHelper.LineBreaks(value));
        }
    }

    /// <summary>How many backslash-n pairs end before <paramref name="end"/>: each shortens the shown text by one.</summary>
    private static int CountLineBreakPairs(string s, int end)
    {
        int n = 0;
        for (int i = 0; i + 1 < end && i + 1 < s.Length; i++)
        {
            if (s[i] == '\\' && s[i + 1] == 'n')
            {
                n++;
                i++;
            }
        }
        return n;
    }

    public override void ModifyMesh(VertexHelper vh)
    {
        if (!IsActiveAndEnabled || selfText is not { } text)
            return;
        var layout = text.Layout;
        var chars = layout.Characters;
        var lines = layout.Lines;
        var widths = layout.CharacterWidths;
        foreach (var link in lstHerf)
        {
            link.lstVerts.Clear();
            int line = -1;
            float right = 0f;
            int end = Math.Min(link.nIndexEnd - ColorClose.Length, widths.Length);
            for (int i = Math.Max(0, link.nIndexStart); i < end; i++)
            {
                if (widths[i] <= 0f || CharAt(chars, i) is not { } ci)
                    continue;
                ref readonly var c = ref chars[ci];
                if (!c.Visible)
                    continue;
                if (c.Line != line)
                {
                    if (line >= 0)
                        link.lstVerts.Add(right);
                    line = c.Line;
                    var l = lines[line];
                    link.lstVerts.Add((l.Top - l.Height * 0.5f) / text.PixelsPerUnit);
                    link.lstVerts.Add(c.Position.x);
                }
                right = c.Position.x + c.Advance;
            }
            if (line >= 0)
                link.lstVerts.Add(right);
        }
        if (objUnderLinePrefab is not null)
            bRefresh = true;
    }

    /// <summary>Index in the laid-out characters of the one starting at source position <paramref name="source"/>.</summary>
    private static int? CharAt(ReadOnlySpan<TextCharInfo> chars, int source)
    {
        int lo = 0, hi = chars.Length - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) >> 1;
            int s = chars[mid].SourceIndex;
            if (s == source) return mid;
            if (s < source) lo = mid + 1; else hi = mid - 1;
        }
        return null;
    }

    protected override void Update()
    {
        if (!bRefresh)
            return;
        bRefresh = false;
        BuildUnderlines();
    }

    private void BuildUnderlines()
    {
        if (selfText is not { } text || objUnderLinePrefab is null)
            return;
        var parent = text.Transform;
        for (int i = parent.ChildCount - 1; i >= 0; i--)
            DestroyImmediate(parent.GetChild(i).GameObject);
        var rect = text.RectTransform;
        var pivot = rect.Pivot;
        var r = rect.Rect;
        for (int k = 0; k < lstHerf.Count; k++)
        {
            var link = lstHerf[k];
            var v = link.lstVerts;
            for (int t = 0; t + 2 < v.Count; t += 3)
            {
                float y = v[t], x0 = v[t + 1], x1 = v[t + 2];
                if (x1 - x0 == 0f)
                    continue;
                var line = Instantiate(objUnderLinePrefab, parent, false);
                line.SetActive(true);
                if (line.Transform is RectTransform lt)
                {
                    lt.AnchoredPosition = new Vector2(
                        (float)Math.Truncate((pivot.x - 0.5) * r.width + x0 + (x1 - x0) * 0.5),
                        (float)Math.Truncate((pivot.y - 0.5) * r.height + y));
                    lt.SizeDelta = new Vector2((float)Math.Truncate((double)x1 - x0), text.FontSize);
                }
                if (line.GetComponent<Button>() is { } button)
                {
                    button.OnClick.RemoveAllListeners();
                    string payload = link.Payload;
                    button.OnClick.AddListener(() => HerfClickEvent?.Invoke(payload));
                }
            }
        }
    }

    /// <summary>Reports the link whose measured segment holds the point (the element's local space), if any.</summary>
    public void ClickAt(Vector2 local)
    {
        if (selfText is not { } text)
            return;
        float half = text.FontSize * 0.5f;
        foreach (var link in lstHerf)
        {
            var v = link.lstVerts;
            for (int t = 0; t + 2 < v.Count; t += 3)
            {
                if (local.x >= v[t + 1] && local.x <= v[t + 2] && MathF.Abs(local.y - v[t]) <= half)
                {
                    HerfClickEvent?.Invoke(link.Payload);
                    return;
                }
            }
        }
    }
}
