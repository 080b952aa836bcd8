using Engine;
using Engine.UI;

/// <summary>
/// Reveals a text character by character in unscaled time: <see cref="charsPerSecond"/> characters a
/// second (at least one), <see cref="delayOnSpace"/> more after each space, rich-text tags kept whole.
/// Raises <see cref="onFinished"/> when all is shown.
/// </summary>
/// <remarks>
/// The completion flag is kept by the reveal itself, not by a listener of the finished event, so a
/// script that replaces the event's listeners cannot leave the flag false for ever.
/// </remarks>
public class TyperWriter : Behaviour
{
    public sealed class FinishedEvent : UIEvent;

    public float charsPerSecond = 20f;
    public float delayOnSpace = 1f;
    public FinishedEvent onFinished = new();

    public bool isComplete = true;
    public string val = "";
    public bool mReset;
    public bool mActive;

    private Text? m_Text;
    private int m_Shown;
    private int m_Drawn = -1;
    private float m_Wait;

    protected override void Awake()
    {
        m_Text = GetComponent<Text>();
        if (m_Text is not null)
            m_Text.Content = "";
    }

    /// <summary>Starts revealing <paramref name="content"/> from the next frame.</summary>
    public void Begin(string? content)
    {
        isComplete = false;
        val = content ?? "";
        mReset = true;
        mActive = true;
    }

    /// <summary>Ends a reveal in progress: the whole text shows and the finished event is raised.</summary>
    public void QuickShow()
    {
        if (!mActive)
            return;
        Finish();
    }

    protected override void Update()
    {
        if (!mActive)
            return;
        if (mReset)
        {
            mReset = false;
            m_Shown = 0;
            m_Drawn = -1;
            m_Wait = 0f;
            Show();
        }
        m_Wait -= Time.UnscaledDeltaTime;
        float step = 1f / MathF.Max(1f, charsPerSecond);
        while (m_Wait <= 0f && m_Shown < val.Length)
        {
            char c = val[m_Shown];
            m_Shown = NextStop(val, m_Shown);
            m_Wait += step + (c == ' ' ? MathF.Max(0f, delayOnSpace) : 0f);
        }
        Show();
        if (m_Shown >= val.Length)
            Finish();
    }

    /// <summary>The end of the character at <paramref name="at"/>, with the rich-text tags that follow it.</summary>
    private static int NextStop(string s, int at)
    {
        int i = at + 1;
        if (s[at] == '<' && s.IndexOf('>', at) is int close && close > at)
            i = close + 1;
        while (i < s.Length && s[i] == '<' && s.IndexOf('>', i) is int end && end > i)
            i = end + 1;
        return i;
    }

    private void Show()
    {
        if (m_Shown == m_Drawn)
            return;
        m_Drawn = m_Shown;
        if (m_Text is not null)
            m_Text.Content = val[..Math.Min(m_Shown, val.Length)] + ClosingTags(val, m_Shown);
    }

    /// <summary>Closing tags for the tags opened before <paramref name="shown"/>, so the shown part stays well-formed.</summary>
    private static string ClosingTags(string s, int shown)
    {
        var open = new Stack<string>();
        int i = 0;
        while (i < shown && i < s.Length)
        {
            int lt = s.IndexOf('<', i);
            if (lt < 0 || lt >= shown) break;
            int gt = s.IndexOf('>', lt);
            if (gt < 0) break;
            string tag = s.Substring(lt + 1, gt - lt - 1);
            if (tag.StartsWith('/')) { if (open.Count > 0) open.Pop(); }
            else open.Push(tag.Split('=')[0]);
            i = gt + 1;
        }
        if (open.Count == 0) return "";
        var sb = new System.Text.StringBuilder();
        foreach (var t in open) sb.Append("</").Append(t).Append('>');
        return sb.ToString();
    }

    private void Finish()
    {
        m_Shown = val.Length;
        m_Drawn = -1;
        Show();
        mActive = false;
        isComplete = true;
        onFinished.Invoke();
    }
}
