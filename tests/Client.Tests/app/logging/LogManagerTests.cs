/*
 * Tests the logging path of the client from the caller down to its outputs: the log file, the
 * console and the on-screen label. Each test starts a LogCapture for the console and a RootFixture
 * for the host, then registers LogManager through the facade, since the static writers reach the
 * log only through that registered manager. LogBehaviour is added where the screen matters. The
 * tests also cover what AppConst and FileUtils log when they get values they reject.
 */
using Engine;
using Client.Tests.app.framework;

namespace Client.Tests.app.logging;

[Collection(GlobalState.Name)]
public class LogManagerTests
{
    [Fact]
    public void Log_file_is_named_by_the_start_time_and_gets_every_line()
    {
        using var console = new LogCapture();
        Func<DateTime> previous = LogManager.StartClock;
        // The clock must be replaced before AddManager, because the file name is fixed from it
        // when the manager is added. It is static, so the finally block puts the previous one back
        // for later tests.
        LogManager.StartClock = () => new DateTime(2024, 1, 2, 3, 4, 5);
        try
        {
            using var fx = new RootFixture();
            LogManager log = fx.Facade.AddManager<LogManager>()!;
            string expected = PathUtils.ToSlash(fx.Persistent.Root) + "/log_20240102_03_04_05.log";
            Assert.Equal(expected, log.LogFileName);
            Assert.Equal(expected, LogManager.MakeLogFileName(PathUtils.ToSlash(fx.Persistent.Root), new DateTime(2024, 1, 2, 3, 4, 5)));

            log.Log("a {0}", 1);
            log.LogWarning("b");
            log.LogError("c");
            log.WhiteLog("w");
            log.Processor.LOG_DBG("dropped");
            // Flushed line by line: readable while the file is open.
            string text = File.ReadAllText(expected);
            Assert.Contains("\na 1\n", text);
            Assert.Contains("[WRN]警告</color> (0) :  -  ： \nb\n", text);
            Assert.Contains("[CRI]错误</color> (0) :  -  ： \nc\n", text);
            // WhiteLog wraps the text in a white colour tag and still goes out as an ordinary Log
            // line, which is the fourth type expected below.
            Assert.Contains("\n<color=#FFFFFFFF>w</color>\n", text);
            Assert.DoesNotContain("dropped", text);
            // Five calls give four console lines: the debug line is filtered out before it reaches
            // the console or the file.
            Assert.Equal([LogType.Log, LogType.Warning, LogType.Error, LogType.Log], console.Lines.Select(l => l.Type));

            log.LogEnable = false;
            log.LogError("off");
            EngineObject.DestroyImmediate(log);
            // The path comes from the local variable because LogFileName is null once the manager
            // is destroyed.
            Assert.DoesNotContain("off", File.ReadAllText(expected));
            Assert.Null(log.LogFileName);
        }
        finally
        {
            LogManager.StartClock = previous;
        }
    }

    [Fact]
    public void Screen_shows_critical_lines_only_through_a_registered_display()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        LogManager log = fx.Facade.AddManager<LogManager>()!;
        // Written before the display is registered, so this line must not turn up on the screen
        // later.
        log.LogError("before");
        LogBehaviour screen = fx.Facade.AddManager<LogBehaviour>()!;
        Assert.Equal("", screen.ScreenMessage);
        // An info line that merely contains the critical tag in its text stays off the screen.
        log.Log("info [CRI] text");
        Assert.Equal("", screen.ScreenMessage);
        log.LogError("bad {0}", 7);
        Assert.Contains("\nbad 7\n", screen.ScreenMessage);
        // The label wraps the whole line in red, and the line already opens with its own red tag,
        // hence two tags in a row.
        Assert.StartsWith("<color=red><color=red>[CRI]", screen.ScreenLabel);

        screen.Enable = false;
        // The switch is carried over to the manager during a host step, so LogEnable can be
        // checked only after one.
        fx.Host.Step();
        Assert.False(log.LogEnable);

        // the label of the immediate GUI: the line in red, its own tags taken off
        ImmediateGui gui = ImmediateGui.Current;
        gui.RunHandlers();
        GuiCommand label = Assert.Single(gui.Commands);
        Assert.Equal((GuiCommandKind.Label, Color.red, LogBehaviour.FontSize), (label.Kind, label.Color, label.FontSize));
        Assert.Equal(new Rect(10, 10, Screen.Width, Screen.Height - 10), label.Rect);
        Assert.StartsWith("[CRI]", label.Text);
        Assert.Contains("\nbad 7\n", label.Text);
        Assert.DoesNotContain("<color", label.Text);

        screen.ScreenEnable = false;
        fx.Host.Step();
        gui.RunHandlers();
        Assert.Empty(gui.Commands);
    }

    [Theory]
    [InlineData(7)]
    [InlineData(-1)]
    public void Out_of_range_build_mode_logs_info_lines(int mode)
    {
        // Values outside the enum, such as 7 and -1, give an empty text and one info line each
        // instead of an exception. The number is appended directly, as in "GameMode error7".
        using var console = new LogCapture();
        using var fx = new RootFixture();
        fx.Facade.AddManager<LogManager>();
        Assert.Equal("", AppConst.GetServerUrl((GameMode)mode));
        Assert.Equal("", AppConst.GetModeName((GameMode)mode));
        Assert.Equal(2, console.Lines.Count);
        Assert.All(console.Lines, l => Assert.Equal(LogType.Log, l.Type));
        Assert.Contains("\nServerUrl, GameMode error" + mode + "\n", console.Lines[0].Text);
        Assert.Contains("\nGAMEMDOE, GameMode error" + mode + "\n", console.Lines[1].Text);
    }

    [Fact]
    public void Persistent_reset_empties_only_a_safe_persistent_folder()
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        // One file lies in a subfolder and one at the top, so the reset has to remove folders as
        // well as files while keeping the root itself.
        fx.Persistent.File("1.0.3/Lua.bundle");
        fx.Persistent.File("version.txt");
        Assert.True(FileUtils.DeletePersistentData());
        Assert.True(Directory.Exists(fx.Persistent.Root));
        Assert.Empty(Directory.GetFileSystemEntries(fx.Persistent.Root));

        foreach (string bad in new[] { "", "relative", "/" })
        {
            AppPaths.PersistentDataPath = bad;
            Assert.False(FileUtils.DeletePersistentData());
        }
        // Each of the three refused paths writes one error line, and the successful reset before
        // them writes none.
        Assert.Equal(3, console.Lines.Count(l => l.Type == LogType.Error));
    }

    /// <summary>
    /// Each row pairs a static writer with the level tag it must produce; the last column chooses
    /// whether it is called from a worker thread.
    /// </summary>
    public static TheoryData<string, Action<string>, string, bool> ClientWriters => new()
    {
        { "match info", Vardek.Display.MatchLog.Info, "[INF]", false },
        { "match warning", Vardek.Display.MatchLog.Warning, "[WRN]", true },
        { "match error", Vardek.Display.MatchLog.Error, "[CRI]", true },
        { "hot update info", PatchFiles.Log, "[INF]", true },
        { "hot update error", PatchFiles.Error, "[CRI]", false },
    };

    [Theory, MemberData(nameof(ClientWriters))]
    public void The_match_and_the_hot_update_write_through_the_registered_manager_from_any_thread(
        string writer, Action<string> write, string level, bool fromWorker)
    {
        using var console = new LogCapture();
        using var fx = new RootFixture();
        LogManager log = fx.Facade.AddManager<LogManager>()!;
        // the first line after start-up, before the main thread has written any
        string text = "first line of the " + writer;
        if (fromWorker)
        {
            var worker = new Thread(() => write(text));
            worker.Start();
            // Join makes sure the line has been written before the assertions read the console and
            // the file.
            worker.Join();
        }
        else
        {
            write(text);
        }
        var line = Assert.Single(console.Lines, l => l.Text.Contains(text, StringComparison.Ordinal));
        Assert.Contains(level, line.Text);
        // The full-width colon and line break end the prefix, so the match shows that the text
        // starts on a line of its own and was stored unchanged.
        Assert.Contains(" \uFF1A \n" + text + "\n", File.ReadAllText(log.LogFileName!));
    }
}
