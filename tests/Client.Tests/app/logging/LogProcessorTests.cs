/*
 * Tests LogProcessor, which filters a message by level mask, formats it into one entry and passes
 * that entry to its registered sinks. Most tests use Make, which sets a fixed clock, calls Init
 * with a mask and registers a ListActor that keeps entries in memory. The console and file tests
 * register the real sinks instead. An entry has three parts divided by line breaks: the level
 * prefix, the message and the time stamp, and several assertions rely on that layout.
 */
using Engine;

namespace Client.Tests.app.logging;

[Collection(GlobalState.Name)]
public class LogProcessorTests
{
    /// <summary>
    /// The fraction of the second is 0.1234567: 123 ms plus 4567 ticks of 100 ns. The expected
    /// stamps end in 1234, so the digits are cut off; rounding would give 1235.
    /// </summary>
    private static readonly DateTime Clock = new DateTime(2024, 3, 5, 7, 8, 9, 123).AddTicks(4567);

    private sealed class ListActor : ILogActor
    {
        private readonly string m_name;
        public readonly List<string> Lines = new();
        public Func<string, bool>? Fail;

        public ListActor(string name = "list") => m_name = name;

        public override string GetName() => m_name;

        public override bool Log(string text)
        {
            // The check comes before the add, so a failing sink keeps no trace of the line it
            // refused.
            if (Fail?.Invoke(text) == true)
                throw new IOException("disk full");
            Lines.Add(text);
            return true;
        }
    }

    /// <summary>
    /// Returns the sink with the processor so that a test can read what came through. The sink is
    /// named "list", which matters to the test that registers a second one of that name.
    /// </summary>
    private static (LogProcessor, ListActor) Make(uint mask = LogProcessor.DefaultMask)
    {
        var processor = new LogProcessor(() => Clock);
        processor.Init(mask);
        var actor = new ListActor();
        processor.RegisterLogActor(actor);
        return (processor, actor);
    }

    [Theory]
    [InlineData(ELogLevel.ELL_INF, "<color=green>[INF]信息</color> (0) :  -  ： \nhello\n2024-03-05 07:08:09:1234 ")]
    [InlineData(ELogLevel.ELL_WRN, "<color=yellow>[WRN]警告</color> (0) :  -  ： \nhello\n2024-03-05 07:08:09:1234 ")]
    [InlineData(ELogLevel.ELL_CRI, "<color=red>[CRI]错误</color> (0) :  -  ： \nhello\n2024-03-05 07:08:09:1234 ")]
    [InlineData(ELogLevel.ELL_DBG, "[DBG] (0) :  -  ： \nhello\n2024-03-05 07:08:09:1234 ")]
    [InlineData((ELogLevel)16, " (0) :  -  ： \nhello\n2024-03-05 07:08:09:1234 ")]
    public void Line_golden_text(ELogLevel level, string expected)
    {
        var (processor, actor) = Make(0xFFFFFFFF);
        Assert.True(processor.Log(level, ELogType.ELType_COMMON, false, "hello"));
        Assert.Equal(expected, Assert.Single(actor.Lines));
    }

    /// <summary>
    /// The default mask 14 is binary 1110: three bits are set and exactly three of these levels
    /// pass. Log returns false for a line the mask stops, and the sink is not called.
    /// </summary>
    [Theory]
    [InlineData(ELogLevel.ELL_DBG, false)]
    [InlineData(ELogLevel.ELL_INF, true)]
    [InlineData(ELogLevel.ELL_WRN, true)]
    [InlineData(ELogLevel.ELL_CRI, true)]
    [InlineData(ELogLevel.ELL_BEGIN, false)]
    public void Mask_14(ELogLevel level, bool passes)
    {
        var (processor, actor) = Make();
        Assert.Equal(14u, processor.LogMask);
        Assert.Equal(passes, processor.Log(level, ELogType.ELType_COMMON, false, "x"));
        Assert.Equal(passes ? 1 : 0, actor.Lines.Count);
    }

    /// <summary>
    /// Without arguments, null or an empty array, the text is taken as it stands. Text such as
    /// "{x}" would otherwise be read as a format string and throw.
    /// </summary>
    [Theory]
    [InlineData("a {0} b", null, "a {0} b")]
    [InlineData("a {0} b", new object[0], "a {0} b")]
    [InlineData("{x}", null, "{x}")]
    [InlineData("a {0} b {1}", new object[] { 1, "z" }, "a 1 b z")]
    public void Braces_with_and_without_arguments(string format, object[]? args, string text)
    {
        var (processor, actor) = Make();
        processor.LOG_INF(format, args);
        // Piece 0 is the prefix, piece 1 the message and piece 2 the time stamp.
        Assert.Equal(text, actor.Lines[0].Split('\n')[1]);
    }

    [Fact]
    public void A_sink_of_the_same_name_replaces_the_first()
    {
        var (processor, first) = Make();
        var second = new ListActor();
        processor.RegisterLogActor(second);
        processor.LOG_INF("x");
        Assert.Empty(first.Lines);
        Assert.Single(second.Lines);
    }

    [Fact]
    public void A_failing_sink_loses_no_line_for_the_others_and_reports_to_the_caller()
    {
        var (processor, failing) = Make();
        var other = new ListActor("other");
        processor.RegisterLogActor(other);
        failing.Fail = _ => true;
        // The failing sink is registered first, so the exception must be held back until the other
        // sink has its line and only then reach the caller.
        Assert.Throws<IOException>(() => processor.LOG_INF("x"));
        Assert.Single(other.Lines);
        failing.Fail = null;
        processor.LOG_INF("y");
        Assert.Equal(2, other.Lines.Count);
    }

    /// <summary>
    /// The level passed to Log decides the console type, not a tag found in the message: the last
    /// two rows put a foreign tag into the text. Debug lines come out as warnings.
    /// </summary>
    [Theory]
    [InlineData(ELogLevel.ELL_INF, "plain", LogType.Log)]
    [InlineData(ELogLevel.ELL_WRN, "plain", LogType.Warning)]
    [InlineData(ELogLevel.ELL_DBG, "plain", LogType.Warning)]
    [InlineData(ELogLevel.ELL_CRI, "plain", LogType.Error)]
    [InlineData(ELogLevel.ELL_CRI, "text with [INF] inside", LogType.Error)]
    [InlineData(ELogLevel.ELL_INF, "text with [CRI] inside", LogType.Log)]
    public void Console_sink_routes_by_level(ELogLevel level, string text, LogType type)
    {
        using var console = new LogCapture();
        var processor = new LogProcessor(() => Clock);
        processor.Init(0xFF);
        processor.RegisterLogActor(new ConsoleLogActor());
        processor.Log(level, ELogType.ELType_COMMON, false, text);
        var line = Assert.Single(console.Lines);
        Assert.Equal(type, line.Type);
        Assert.Contains(text, line.Text);
    }

    [Fact]
    public void Two_threads_write_every_line_whole_into_the_file()
    {
        string folder = Path.Combine(Path.GetTempPath(), "logtest_" + Guid.NewGuid().ToString("N"));
        string file = Path.Combine(folder, "log.log");
        const int perThread = 2000;
        var processor = new LogProcessor(() => Clock);
        processor.Init();
        var sink = new FileLogActor(file);
        processor.RegisterLogActor(sink);
        try
        {
            // The barrier holds both threads until the second arrives, so that their writes
            // overlap.
            using var start = new Barrier(2);
            var threads = new Thread[2];
            for (int t = 0; t < 2; t++)
            {
                // Each lambda needs its own copy, since a for loop has a single variable that both
                // threads would share and see change.
                int id = t;
                threads[t] = new Thread(() =>
                {
                    start.SignalAndWait();
                    for (int i = 0; i < perThread; i++)
                        processor.LOG_INF("thread {0} line {1} " + new string('x', 200), id, i);
                });
                threads[t].Start();
            }
            foreach (Thread thread in threads)
                thread.Join();
            // The sink is closed before the file is read. The finally block calls UnInit again,
            // because an earlier failure may have skipped this line and the folder cannot be
            // deleted everywhere while the file is open; a second call must therefore do no harm.
            sink.UnInit();

            string[] lines = File.ReadAllText(file).Split('\n');
            // Each entry is four lines: prefix, text, time stamp, and the sink's line break.
            Assert.Equal(2 * perThread * 3 + 1, lines.Length);
            var seen = new HashSet<string>();
            // The condition stops before that empty last piece: the final entry starts at 11997,
            // and 12000 + 2 is out of range.
            for (int i = 0; i + 2 < lines.Length; i += 3)
            {
                Assert.Equal("<color=green>[INF]信息</color> (0) :  -  ： ", lines[i]);
                Assert.Matches("^thread [01] line [0-9]+ x{200}$", lines[i + 1]);
                Assert.Equal("2024-03-05 07:08:09:1234 ", lines[i + 2]);
                // Add returns false for a message already seen, so this catches duplicates, and
                // together with the count below it catches lost lines.
                Assert.True(seen.Add(lines[i + 1]));
            }
            Assert.Equal(2 * perThread, seen.Count);
        }
        finally
        {
            sink.UnInit();
            Directory.Delete(folder, true);
        }
    }
}
