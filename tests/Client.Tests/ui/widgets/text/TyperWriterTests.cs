/*
 * Checks TyperWriter, which reveals a text character by character, by stepping small frames on the
 * fixture's clock. Writer builds the component on a Text, WordByWord starts a reveal, and Run
 * steps the host and lists each new text with the time it appeared. The tests then compare these
 * lists with the expected schedule, the handling of colour tags, and the completion flag and
 * event.
 */
using Engine;
using Engine.UI;
using Client.Tests.ui.service;

namespace Client.Tests.ui.widgets.text;

[Collection(GlobalState.Name)]
public sealed class TyperWriterTests : IDisposable
{
    /// <summary>
    /// Much shorter than the 0.05 seconds between characters in the schedule test, so each
    /// character gets a frame of its own there.
    /// </summary>
    private const float Frame = 0.005f;
    private readonly UiServiceFixture _fx = new();

    public void Dispose() => _fx.Dispose();

    private (TyperWriter Writer, Text Text) Writer(bool rich = true)
    {
        var go = _fx.Rect("tw").GameObject;
        var text = go.AddComponent<Text>()!;
        text.SupportRichText = rich;
        // The old text is set before the writer is added, so a test can see that adding the writer
        // clears it.
        text.Content = "was here";
        return (go.AddComponent<TyperWriter>()!, text);
    }

    /// <summary>Steps small frames on the injected clock and notes the unscaled time each shown text first appears.</summary>
    private List<(float At, string Shown)> Run(TyperWriter w, Text t, float seconds)
    {
        var seen = new List<(float, string)>();
        // Starts from the text now shown, so only changes made during the run are listed.
        string last = t.Content;
        for (float at = 0; at < seconds; at += Frame)
        {
            _fx.Host.Step(Frame);
            if (t.Content != last)
                seen.Add((Time.UnscaledTimeSinceStart, last = t.Content));
        }
        return seen;
    }

    [Fact]
    public void Characters_follow_a_fixed_schedule_with_the_space_pause_and_finish_once_after_the_last()
    {
        var (w, t) = Writer();
        Assert.Equal("", t.Content);
        int finished = 0;
        w.onFinished.AddListener(() => finished++);
        w.WordByWord("ab cd");
        var seen = Run(w, t, 2f);
        Assert.Equal(["a", "ab", "ab ", "ab c", "ab cd"], seen.Select(s => s.Shown));
        float t0 = seen[0].At;
        // Each character takes 0.05 seconds and a space adds one second after it: the space shows
        // at 0.10 and c at 0.10 + 0.05 + 1.
        float[] due = [0f, 0.05f, 0.10f, 1.15f, 1.20f];
        // A character may be late by up to one frame but not early. All times count from the first
        // character, so lateness that builds up would fail.
        for (int i = 0; i < due.Length; i++)
            Assert.InRange(seen[i].At - t0, due[i] - 0.0001f, due[i] + Frame + 0.0001f);
        // The run goes on well after the last character at 1.20, so a second finish event would be
        // counted.
        Assert.Equal(1, finished);
        Assert.True(w.isComplete);
        Assert.False(w.isActive);
    }

    /// <summary>
    /// The number picks the nth distinct text shown. A complete colour tag takes no turn of its
    /// own, and a half-shown span gets a closing tag added; other tags such as &lt;b&gt; appear
    /// letter by letter.
    /// </summary>
    public static TheoryData<string, int, string> Spans => new()
    {
        { "x<color=#FF0000FF>red</color>y", 2, "x<color=#FF0000FF>r</color>" },
        { "x<color=#FF0000FF>red</color>y", 4, "x<color=#FF0000FF>red</color>" },
        { "x<color=#FF0000FF>red</color>y", 5, "x<color=#FF0000FF>red</color>y" },
        { "<b><color=#FF0000FF>r</color></b>", 2, "<b" },
        // an opening colour tag without its closing tag is passed over whole
        { "a<color=#FF0000FF>bc", 2, "a<color=#FF0000FF>b" },
        // a span holding a line break is still a span, revealed letter by letter
        { "x<color=#FF0000FF>a\nb</color>", 2, "x<color=#FF0000FF>a</color>" },
        { "x<color=#FF0000FF>a\nb</color>", 4, "x<color=#FF0000FF>a\nb</color>" },
        // the last character shows the whole text, not the span closed as a colour
        { "<b>bold</b>", 4, "<b>bold</b>" },
    };

    [Theory, MemberData(nameof(Spans))]
    public void Partial_texts_close_a_half_shown_colour_span(string source, int characters, string expected)
    {
        var (w, t) = Writer();
        // At 100 characters a second a step lasts two frames, so no shown text is skipped and seen
        // can be indexed by character count.
        w.charsPerSecond = 100;
        w.delayOnSpace = 0;
        w.WordByWord(source);
        var seen = Run(w, t, 0.5f);
        Assert.Equal(expected, seen[characters - 1].Shown);
        Assert.Equal(source, seen[^1].Shown);
        Assert.True(w.isComplete);
    }

    [Fact]
    public void A_colour_tag_in_the_last_sixteen_characters_is_ordinary_text()
    {
        int at = 0;
        Assert.False(TyperWriter.ParseSymbol("ab<color=#FF00", ref at));
        at = 2;
        // An opening tag with eight hex digits is 17 characters long, and only 15 are left from
        // index 2.
        Assert.False(TyperWriter.ParseSymbol("ab<color=#FF0000F", ref at));
        // The failed call left the index at 2, so this one starts at the tag and moves it past all
        // 17 characters, to 19.
        Assert.True(TyperWriter.ParseSymbol("ab<color=#FF0000FF>", ref at));
        Assert.Equal(19, at);

        var (w, t) = Writer();
        w.charsPerSecond = 1000;
        w.WordByWord("abc<color=#FF00");
        Run(w, t, 0.2f);
        Assert.Equal("abc<color=#FF00", t.Content);
        Assert.True(w.isComplete);
    }

    [Fact]
    public void An_empty_text_finishes_on_the_next_frame_and_quick_show_on_an_idle_writer_raises_nothing()
    {
        var (w, t) = Writer();
        int finished = 0;
        w.onFinished.AddListener(() => finished++);
        w.QuickShow();
        Assert.Equal(0, finished);
        w.WordByWord("");
        // Even with nothing to reveal, completion waits for the next step and does not happen
        // inside WordByWord.
        Assert.False(w.isComplete);
        _fx.Host.Step(Frame);
        Assert.Equal(1, finished);
        Assert.True(w.isComplete);
    }

    [Fact]
    public void Completion_holds_when_the_script_binding_replaced_the_finished_listeners()
    {
        var (w, t) = Writer(rich: false);
        // A rate of zero is raised to 1 by the writer, so the two letters fit easily in the
        // three-second run.
        w.charsPerSecond = 0;
        // Clears every listener first, so isComplete cannot depend on one registered in the event.
        w.onFinished.RemoveAllListeners();
        int calls = 0;
        w.onFinished.AddListener(() => calls++);
        w.WordByWord("ab");
        Run(w, t, 3f);
        Assert.Equal(1, w.charsPerSecond);
        Assert.Equal("ab", t.Content);
        Assert.True(w.isComplete);
        Assert.Equal(1, calls);

        // a start while revealing shows the old text whole first
        w.WordByWord("first");
        _fx.Host.Step(Frame);
        // Starting again finishes the running reveal within the call: the old text is shown whole
        // and the finish event is raised, which makes the second call counted.
        w.WordByWord("second");
        Assert.Equal("first", t.Content);
        Assert.Equal(2, calls);
    }
}
