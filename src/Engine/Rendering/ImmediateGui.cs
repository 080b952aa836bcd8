namespace Engine;

/// <summary>
/// Immediate-mode drawing for on-screen diagnostics. Handlers added to <see cref="OnGui"/> run once
/// a frame after the canvases are drawn and call <see cref="Label"/> and <see cref="Box"/>; the host
/// draws what they asked for, on top of everything. Rectangles are in screen pixels with the origin
/// at the top left and y down. Headless, the commands are collected and nothing is drawn.
/// </summary>
public sealed class ImmediateGui
{
    private readonly List<Action> _handlers = new(4);
    private readonly List<GuiCommand> _commands = new(32);
    private bool _ran;

    internal ImmediateGui() { }

    /// <summary>The GUI of the current run.</summary>
    public static ImmediateGui Current => RenderWorld.Current.Gui;

    /// <summary>Colour of the next labels.</summary>
    public Color Color { get; set; } = Color.white;

    /// <summary>Pixel size of the next labels.</summary>
    public int FontSize { get; set; } = 16;

    public GuiAnchor Alignment { get; set; } = GuiAnchor.UpperLeft;

    /// <summary>Per-frame GUI hook; a handler that throws is logged and the others still run.</summary>
    public event Action OnGui
    {
        add { if (value is not null) _handlers.Add(value); }
        remove => _handlers.Remove(value);
    }

    /// <summary>What was asked for this frame, in order.</summary>
    public IReadOnlyList<GuiCommand> Commands => _commands;

    public void Label(Rect rect, string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, Color, FontSize, Alignment));
    }

    public void Label(Rect rect, string text, Color color)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, color, FontSize, Alignment));
    }

    /// <summary>A label in its own colour, size and alignment, leaving the GUI's settings as they are.</summary>
    public void Label(Rect rect, string text, Color color, int fontSize, GuiAnchor alignment)
    {
        if (string.IsNullOrEmpty(text)) return;
        _commands.Add(new GuiCommand(GuiCommandKind.Label, rect, text, color, fontSize, alignment));
    }

    /// <summary>A filled rectangle (a backdrop for labels).</summary>
    public void Box(Rect rect, Color color) =>
        _commands.Add(new GuiCommand(GuiCommandKind.Box, rect, null, color, 0, GuiAnchor.UpperLeft));

    /// <summary>
    /// The text without its rich-text tags (colour, bold, italic, size, as UI texts read them), for
    /// labels, which draw plain text in one colour. Work it out when the text changes, not every frame.
    /// </summary>
    public static string PlainText(string? rich)
    {
        if (string.IsNullOrEmpty(rich) || rich.IndexOf('<') < 0) return rich ?? "";
        var sb = new System.Text.StringBuilder(rich.Length);
        int i = 0;
        while (i < rich.Length)
        {
            int close;
            if (rich[i] == '<' && (close = rich.IndexOf('>', i + 1)) > i && IsTag(rich.AsSpan(i + 1, close - i - 1)))
            {
                i = close + 1;
                continue;
            }
            sb.Append(rich[i++]);
        }
        return sb.ToString();
    }

    private static bool IsTag(ReadOnlySpan<char> tag)
    {
        if (tag.Length > 0 && tag[0] == '/') tag = tag[1..];
        return tag.Equals("b", StringComparison.OrdinalIgnoreCase) || tag.Equals("i", StringComparison.OrdinalIgnoreCase)
            || tag.Equals("color", StringComparison.OrdinalIgnoreCase) || tag.Equals("size", StringComparison.OrdinalIgnoreCase)
            || tag.StartsWith("color=", StringComparison.OrdinalIgnoreCase) || tag.StartsWith("size=", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Runs the handlers once this frame (the host calls it; later calls in the same frame do nothing).</summary>
    public void RunHandlers()
    {
        if (_ran) return;
        _ran = true;
        for (int i = 0; i < _handlers.Count; i++)
        {
            try { _handlers[i](); }
            catch (Exception e) { EngineLog.Exception(e); }
        }
    }

    internal void BeginFrame()
    {
        _commands.Clear();
        _ran = false;
    }
}
