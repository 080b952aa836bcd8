/*
 * Turns marked-up content into plain laid-out text, clickable link boxes and child images, in two
 * stages. Marking the vertices dirty parses the content: links are cut down to their text, image
 * tags are found in the result, and pooled images get their sprite and size. The mesh build then
 * lays out that result, moves each image onto its tag's glyph and measures the link boxes. Clicks
 * are tested against those boxes, so they depend on the mesh being up to date. Link ranges and
 * image positions both index the output text, not the raw content.
 */
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// A text with links "&lt;href=name&gt;text&lt;hrefend&gt;" and inline images
/// "&lt;quad name=… size=… width=… /&gt;". Links show as their text and keep one box per line for
/// clicks; each image tag keeps a square of its size that a pooled child image covers. A click raises
/// <see cref="onHrefClick"/> with the name of the first link hit, else <see cref="onOtherClick"/> with
/// "not click herf".
/// </summary>
public class LinkImageText : Text, IPointerClickHandler
{
    public const string NotClickHerf = "not click herf";

    public sealed class HrefClickEvent : UIEvent<string>;

    /// <summary>A link: its range of positions in the shown text (end excluded), its name and its boxes in local space.</summary>
    public sealed class HrefInfo
    {
        public int startIndex;
        public int endIndex;
        public string name = "";
        public readonly List<Rect> boxes = new();
    }

    /// <summary>
    /// The attributes must come in this order with single spaces between them. Width has to be
    /// present for a match, but only name and size are read here.
    /// </summary>
    private static readonly Regex s_ImageRegex = new(@"<quad name=(.+?) size=(\d*\.?\d+%?) width=(\d*\.?\d+%?) />", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    private static readonly Regex s_HrefRegex = new(@"<href=([^>\n\s]+)>(.*?)(<hrefend>)", RegexOptions.Singleline | RegexOptions.CultureInvariant);
    /// <summary>
    /// Shared by the instances on a thread, so it is cleared before each use. It is created on
    /// demand because an initializer on a thread-static field runs for one thread only.
    /// </summary>
    [ThreadStatic] private static StringBuilder? s_TextBuilder;

    [NotCloned] private string m_OutputText = "";
    [NotCloned] protected readonly List<Image> m_ImagesPool = new();
    [NotCloned] private readonly List<int> m_ImagesVertexIndex = new();
    [NotCloned] private readonly List<HrefInfo> m_HrefInfos = new();
    private HrefClickEvent m_OnHrefClick = new();
    private HrefClickEvent m_OnOtherClick = new();

    /// <summary>
    /// Assigning null installs an empty event, so a click can invoke it without a null check.
    /// </summary>
    public HrefClickEvent onHrefClick { get => m_OnHrefClick; set => m_OnHrefClick = value ?? new HrefClickEvent(); }
    public HrefClickEvent onOtherClick { get => m_OnOtherClick; set => m_OnOtherClick = value ?? new HrefClickEvent(); }

    /// <summary>The text laid out: the content with each link's mark-up replaced by its text.</summary>
    public string OutputText => m_OutputText;

    public IReadOnlyList<HrefInfo> HrefInfos => m_HrefInfos;

    public IReadOnlyList<Image> ImagesPool => m_ImagesPool;

    public override void SetVerticesDirty()
    {
        base.SetVerticesDirty();
        // The update may search for or create child images, so it waits until the component is
        // attached.
        if (IsAttached)
            UpdateQuadImage();
    }

    public void UpdateQuadImage()
    {
        // Must come before the image search: tag positions are taken in the output text, where
        // link mark-up no longer shifts them.
        m_OutputText = GetOutputText(Content);
        m_ImagesVertexIndex.Clear();
        int count = 0;
        foreach (Match m in s_ImageRegex.Matches(m_OutputText))
        {
            m_ImagesVertexIndex.Add(m.Index);
            m_ImagesPool.RemoveAll(static i => !IsAlive(i));
            // An empty pool first takes over active images already among the children, and new
            // ones are made only when those run out.
            if (m_ImagesPool.Count == 0)
                GameObject.GetComponentsInChildren(false, m_ImagesPool);
            if (count >= m_ImagesPool.Count)
                m_ImagesPool.Add(NewImage());
            var image = m_ImagesPool[count];
            string spriteName = m.Groups[1].Value;
            if (image.Sprite is null || image.Sprite.Name != spriteName)
                image.Sprite = BuiltinResources.Load<Sprite>(spriteName);
            float size = ParseSize(m.Groups[2].Value);
            image.RectTransform.SizeDelta = new Vector2(size, size);
            image.Enabled = true;
            count++;
        }
        // Surplus images are switched off but stay pooled, ready for a later text with more tags.
        for (int i = count; i < m_ImagesPool.Count; i++)
        {
            if (IsAlive(m_ImagesPool[i]))
                m_ImagesPool[i].Enabled = false;
        }
    }

    /// <summary>
    /// A percentage is relative to the font size: "150%" at font size 20 gives 30, while "30" is
    /// taken as it is. A failed parse gives 0.
    /// </summary>
    private float ParseSize(string v)
    {
        bool percent = v.EndsWith('%');
        float.TryParse(percent ? v[..^1] : v, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out float n);
        return percent ? n * FontSize / 100f : n;
    }

    private Image NewImage()
    {
        var go = new GameObject("Image");
        go.Layer = GameObject.Layer;
        var image = go.AddComponent<Image>()!;
        var rt = image.RectTransform;
        rt.SetParent(Transform, false);
        rt.LocalPosition = Vector3.zero;
        rt.LocalRotation = Quaternion.identity;
        rt.LocalScale = Vector3.one;
        return image;
    }

    /// <summary>The content with every link written as its text; the links' places are kept.</summary>
    public virtual string GetOutputText(string text)
    {
        // Besides returning the text, this refills the link list, whose boxes stay empty until the
        // next mesh build.
        m_HrefInfos.Clear();
        var sb = s_TextBuilder ??= new StringBuilder();
        sb.Clear();
        int at = 0;
        foreach (Match m in s_HrefRegex.Matches(text))
        {
            sb.Append(text, at, m.Index - at);
            string inner = m.Groups[2].Value;
            // The builder's length before the append is the link's start: "Go " followed by a link
            // showing "here" gives start 3 and end 7.
            m_HrefInfos.Add(new HrefInfo { startIndex = sb.Length, endIndex = sb.Length + inner.Length, name = m.Groups[1].Value });
            sb.Append(inner);
            at = m.Index + m.Length;
        }
        sb.Append(text, at, text.Length - at);
        return sb.ToString();
    }

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        GenerateMesh(vh, m_OutputText);
        var layout = Layout;
        var chars = layout.Characters;
        for (int i = 0; i < m_ImagesVertexIndex.Count && i < m_ImagesPool.Count; i++)
        {
            int c = CharAt(chars, m_ImagesVertexIndex[i]);
            // Skips a tag that has no character or no complete quad of four vertices in the mesh,
            // and an image destroyed since the parse.
            if (c < 0 || chars[c].VertexStart < 0 || chars[c].VertexStart + 3 >= vh.CurrentVertCount || !IsAlive(m_ImagesPool[i]))
                continue;
            int v0 = chars[c].VertexStart;
            var corner = vh.GetVertex(v0 + UIQuad.ToBuilt(UIQuad.BottomLeft));
            var image = m_ImagesPool[i].RectTransform;
            var size = image.SizeDelta;
            var parentRect = RectTransform.Rect;
            var anchorAt = new Vector2(parentRect.x + image.AnchorMin.x * parentRect.width, parentRect.y + image.AnchorMin.y * parentRect.height);
            // The anchored position counts from the anchor point, so that is subtracted from the
            // wanted centre. With a parent rect from -100 to 100, anchor 0.5, corner x 30 and size
            // 20, x becomes 30 + 10 - 0 = 40. This centres an image whose pivot is in its middle.
            image.AnchoredPosition = new Vector2(corner.Position.x + size.x * 0.5f - anchorAt.x, corner.Position.y + size.y * 0.5f - anchorAt.y);
            // Collapsing all four vertices onto one corner leaves the tag's quad without area, so
            // no glyph shows behind the image.
            for (int k = 0; k < 4; k++)
                vh.SetUIVertex(corner, v0 + k);
        }
        m_ImagesVertexIndex.Clear();
        var lines = layout.Lines;
        foreach (var href in m_HrefInfos)
        {
            href.boxes.Clear();
            int line = -1;
            float x0 = 0f, x1 = 0f;
            for (int c = 0; c < chars.Length; c++)
            {
                ref readonly var ch = ref chars[c];
                if (ch.SourceIndex < href.startIndex || ch.SourceIndex >= href.endIndex || !ch.Visible || ch.CodePoint == '\n')
                    continue;
                // A change of line closes the current box and opens another, so a link wrapped
                // over two lines gets two boxes. The last box is added after the loop.
                if (ch.Line != line)
                {
                    if (line >= 0)
                        href.boxes.Add(LineBox(lines[line], x0, x1));
                    line = ch.Line;
                    x0 = ch.Position.x;
                }
                x1 = ch.Position.x + ch.Advance;
            }
            if (line >= 0)
                href.boxes.Add(LineBox(lines[line], x0, x1));
        }
    }

    /// <summary>
    /// Top is the line's upper edge and y grows upwards, so the rect starts at the bottom: top 10
    /// and height 24 give y -14.
    /// </summary>
    private static Rect LineBox(in TextLineInfo line, float x0, float x1) => new(x0, line.Top - line.Height, x1 - x0, line.Height);

    private static int CharAt(ReadOnlySpan<TextCharInfo> chars, int source)
    {
        for (int i = 0; i < chars.Length; i++)
            if (chars[i].SourceIndex == source)
                return i;
        return -1;
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, eventData.Position, eventData.PressEventCamera, out Vector2 local);
        ClickAt(local);
    }

    /// <summary>Raises the click events for a point in the text's local space.</summary>
    public void ClickAt(Vector2 local)
    {
        // Boxes are filled only by the mesh build, so a pending rebuild has to run before they are
        // tested.
        UpdateMeshIfDirty();
        foreach (var href in m_HrefInfos)
        {
            foreach (var box in href.boxes)
            {
                if (box.Contains(local))
                {
                    m_OnHrefClick.Invoke(href.name);
                    return;
                }
            }
        }
        m_OnOtherClick.Invoke(NotClickHerf);
    }
}
