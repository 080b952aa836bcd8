using System.Text;
using Engine;
using Engine.UI;

/// <summary>Keeps a name input field within 16 weight units: one per single-byte character, two per other character.</summary>
public class CheckLimit : Behaviour
{
    public const int CHARACTER_LIMIT = 16;

    /// <summary>The name field (set in the template).</summary>
    public InputField? input;

    [NotCloned] private Action<string>? m_onChanged;

    protected override void Start()
    {
        if (input is null)
            return;
        m_onChanged = OnValueChanged;
        input.OnValueChanged.AddListener(m_onChanged);
    }

    protected override void OnDestroy()
    {
        if (input is not null && m_onChanged is not null && IsAlive(input))
            input.OnValueChanged.RemoveListener(m_onChanged);
    }

    private void OnValueChanged(string value)
    {
        string limited = SplitNameByGB(value);
        if (input is not null && !string.Equals(limited, value, StringComparison.Ordinal))
            input.Text = limited;
    }

    /// <summary>Limits the field's text and returns it ("" without a field).</summary>
    public string GetSplitName()
    {
        if (input is null || !IsAlive(input))
            return "";
        string limited = SplitNameByGB(input.Text);
        if (!string.Equals(limited, input.Text, StringComparison.Ordinal))
            input.Text = limited;
        return limited;
    }

    /// <summary>
    /// The longest start of the text whose weight stays within <see cref="CHARACTER_LIMIT"/>. The text is
    /// walked by Unicode scalar values (a surrogate pair is one character, never split); a character
    /// weighs 1 when its UTF-8 form is one byte and 2 otherwise. A lone surrogate weighs 2.
    /// </summary>
    public static string SplitNameByGB(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return "";
        int weight = 0, index = 0;
        while (index < text.Length)
        {
            int length = 1;
            int w = 2;
            if (Rune.DecodeFromUtf16(text.AsSpan(index), out Rune rune, out int consumed) == System.Buffers.OperationStatus.Done)
            {
                length = consumed;
                w = rune.Utf8SequenceLength == 1 ? 1 : 2;
            }
            if (weight + w > CHARACTER_LIMIT)
                break;
            weight += w;
            index += length;
        }
        return index == text.Length ? text : text[..index];
    }
}
