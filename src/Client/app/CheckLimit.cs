using System.Text;
using Engine;

/// <summary>What <see cref="CheckLimit"/> needs of a text input field.</summary>
public interface ILimitedTextField
{
    string text { get; set; }

    /// <summary>Calls the listener with the new text after every change.</summary>
    void AddValueChangedListener(Action<string> listener);
}

/// <summary>Keeps a name input field within 16 weight units: one per single-byte character, two per other character.</summary>
public class CheckLimit : Behaviour
{
    public const int CHARACTER_LIMIT = 16;

    /// <summary>The input field (a behaviour that implements <see cref="ILimitedTextField"/>).</summary>
    public Behaviour? input;

    private ILimitedTextField? Field => input as ILimitedTextField;

    protected override void Start()
    {
        if (Field is { } field)
            field.AddValueChangedListener(OnValueChanged);
        else if (input is not null)
            AppConsole.Error("CheckLimit on " + GameObject.Name + ": " + input.GetType().Name + " is not a text input field");
    }

    private void OnValueChanged(string value)
    {
        string limited = SplitNameByGB(value);
        if (Field is { } field && !string.Equals(limited, value, StringComparison.Ordinal))
            field.text = limited;
    }

    /// <summary>Limits the field's text and returns it ("" without a field).</summary>
    public string GetSplitName()
    {
        if (Field is not { } field)
            return "";
        string limited = SplitNameByGB(field.text);
        if (!string.Equals(limited, field.text, StringComparison.Ordinal))
            field.text = limited;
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
