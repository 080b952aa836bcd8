using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.UI;

/// <summary>
/// Reveals a text character by character in unscaled time: <see cref="charsPerSecond"/> characters a
/// second (at least one), <see cref="delayOnSpace"/> more after each space. On a rich-text element the
/// visible characters are counted without the colour spans' mark-up, and a half-shown span is closed at
/// once so every partial text stays well-formed. Raises <see cref="onFinished"/> when all is shown.
/// </summary>
public class TyperWriter : Behaviour
{
    public sealed class FinishedEvent : UIEvent;

    /// <summary>Where a visible character lies in <see cref="val"/>, and whether a span must be closed after it.</summary>
#pragma warning disable CS8981 // the name the templates and scripts know
    public readonly record struct cont(int realIdx, bool bCont, string endStr = ColorEnd);
#pragma warning restore CS8981

    public const string ColorEnd = "</color>";

    /// <summary>An opening colour tag "&lt;color=#RRGGBBAA&gt;" is this long.</summary>
    private const int ColorTagLength = 17;

    public string val = "";
    public int charsPerSecond = 20;
    public float delayOnSpace = 1f;
    public FinishedEvent onFinished = new();

    public bool isComplete = true;
    public bool mReset;
    public bool mActive;

    private Text? mLabel;
    private string mFullText = "";
    private int mCurrentOffset;
    private float mNextChar;

    private static readonly Regex tagPattern = new("<[^>]*>[^<]*</[^>]*>", RegexOptions.CultureInvariant);
    // Singleline: a span's text may hold line breaks, and its content must still be found.
    private static readonly Regex contPattern = new(">.*<", RegexOptions.CultureInvariant | RegexOptions.Singleline);
    [NotCloned] private readonly StringBuilder sb = new();
    [NotCloned] private readonly Dictionary<int, cont> realPosList = new();

    public bool isActive => mActive;

    protected override void Awake()
    {
        mLabel = GetComponent<Text>();
        if (mLabel is not null)
            mLabel.Content = "";
        onFinished.AddListener(() => isComplete = true);
    }

    /// <summary>Ends a running reveal, then reveals <paramref name="content"/> from the next frame.</summary>
    public void WordByWord(string? content)
    {
        QuickShow();
        isComplete = false;
        val = content ?? "";
        mReset = true;
        mActive = true;
    }

    /// <summary>The same as <see cref="WordByWord"/>.</summary>
    public void Begin(string? content) => WordByWord(content);

    /// <summary>Shows the whole text at once (also one started but not yet prepared) and raises the finished event.</summary>
    public void QuickShow()
    {
        mReset = false;
        Finish();
    }

    public void Finish()
    {
        if (!mActive)
            return;
        mActive = false;
        if (!mReset)
        {
            mCurrentOffset = mFullText.Length;
            if (mLabel is not null)
                mLabel.Content = val;
        }
        Complete();
    }

    // The script binding replaces the finished event's listeners, the component's own among them, so
    // the flag is also set here.
    private void Complete()
    {
        isComplete = true;
        onFinished.Invoke();
    }

    protected override void Update()
    {
        if (!mActive)
            return;
        if (mReset)
            Prepare();
        Reveal();
    }

    private void Prepare()
    {
        mNextChar = 0f;
        if (mLabel is not null)
            mLabel.Content = "";
        mCurrentOffset = 0;
        mReset = false;
        mFullText = mLabel is { SupportRichText: true } ? ReplaceCharInTag(val) : val;
    }

    private void Reveal()
    {
        float now = Time.UnscaledTimeSinceStart;
        int len = mFullText.Length;
        bool shown = false;
        while (mCurrentOffset < len && mNextChar <= now)
        {
            int index = mCurrentOffset;
            charsPerSecond = Math.Max(1, charsPerSecond);
            while (ParseSymbol(mFullText, ref mCurrentOffset)) { }
            mCurrentOffset = Math.Min(len, mCurrentOffset + 1);
            float delay = 1f / charsPerSecond;
            if (mFullText[index] == ' ')
                delay += delayOnSpace;
            mNextChar = (mNextChar == 0f ? now : mNextChar) + delay;
            shown = true;
        }
        if (shown)
            Show();
        if (mCurrentOffset >= len)
        {
            // The reveal ends on the whole text, mark-up the visible string left out included.
            if (mLabel is not null)
                mLabel.Content = val;
            mActive = false;
            Complete();
        }
    }

    private void Show()
    {
        if (mLabel is null)
            return;
        if (!mLabel.SupportRichText)
        {
            mLabel.Content = mFullText[..mCurrentOffset];
            return;
        }
        int visible = mCurrentOffset - 1;
        var c = realPosList.TryGetValue(visible, out var found) ? found : new cont(visible, false);
        int take = Math.Min(c.realIdx + 1, val.Length);
        mLabel.Content = c.bCont ? val[..take] + c.endStr : val[..take];
    }

    /// <summary>The visible string of <paramref name="text"/> with every innermost span's mark-up left out; fills the index map.</summary>
    public string ReplaceCharInTag(string text)
    {
        sb.Clear();
        realPosList.Clear();
        var matches = tagPattern.Matches(text);
        if (matches.Count == 0)
            return text;
        int cursor = 0;
        foreach (Match m in matches)
        {
            for (; cursor < m.Index; cursor++)
            {
                realPosList[sb.Length] = new cont(cursor, false);
                sb.Append(text[cursor]);
            }
            var inner = contPattern.Match(m.Value);
            if (inner.Success)
            {
                for (int k = 1; k < inner.Length - 1; k++)
                {
                    int at = m.Index + inner.Index + k;
                    realPosList[sb.Length] = new cont(at, true);
                    sb.Append(text[at]);
                }
            }
            cursor = m.Index + m.Length;
        }
        for (; cursor < text.Length; cursor++)
        {
            realPosList[sb.Length] = new cont(cursor, false);
            sb.Append(text[cursor]);
        }
        return sb.ToString();
    }

    /// <summary>
    /// Skips an opening colour tag "&lt;color=#RRGGBBAA&gt;" at <paramref name="index"/>. Fewer than 17
    /// characters left is no tag.
    /// </summary>
    public static bool ParseSymbol(string text, ref int index)
    {
        if (index < 0 || text.Length - index < ColorTagLength)
            return false;
        if (text[index] != '<' || text[index + 16] != '>' || text[index + 1] == '/')
            return false;
        if (string.CompareOrdinal(text, index, "<color=#", 0, 8) != 0)
            return false;
        index += ColorTagLength;
        return true;
    }

    public static int HexToDecimal(char ch) => ch switch
    {
        >= '0' and <= '9' => ch - '0',
        >= 'A' and <= 'E' => ch - 'A' + 10,
        >= 'a' and <= 'e' => ch - 'a' + 10,
        _ => 15,
    };
}
