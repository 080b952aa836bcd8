/*
 * Checks the message bus: who receives a message, in which order, and what happens when a receiver
 * fails. Recorder is the listener used throughout; it writes its id and the message name to a log
 * shared by the listeners of one test, so the log shows the delivery order across them. Dispatch
 * takes a scenario name, registers listeners to suit, sends one message and compares the log.
 */
namespace Client.Tests.app.framework;

public class BusTests
{
    private sealed class Recorder : ICommand
    {
        private readonly string m_id;
        private readonly List<string> m_log;
        /// <summary>
        /// Optional reaction, run after the log entry is written. A receiver that throws or sends
        /// again is therefore already in the log.
        /// </summary>
        public Action<IMessage>? OnReceive;

        public Recorder(string id, List<string> log)
        {
            m_id = id;
            m_log = log;
        }

        public void OnMessage(IMessage message)
        {
            m_log.Add(m_id + ":" + message.Name);
            OnReceive?.Invoke(message);
        }
    }

    /// <summary>
    /// A missing body or type is printed as the word null, and the three parts are separated by a
    /// bare \n on any platform.
    /// </summary>
    [Theory]
    [InlineData("Notification Name: A\nBody:null\nType:null", "A", null, null)]
    [InlineData("Notification Name: A\nBody:12\nType:null", "A", 12, null)]
    [InlineData("Notification Name: A\nBody:null\nType:t", "A", null, "t")]
    [InlineData("Notification Name: A\nBody:x\nType:t", "A", "x", "t")]
    public void Message_text(string expected, string name, object? body, string? type)
    {
        Assert.Equal(expected, new Message(name, body, type).ToString());
    }

    /// <summary>
    /// The key selects a case in Dispatch and the array is the full log expected after the send,
    /// with entries of the form listener:message.
    /// </summary>
    public static TheoryData<string, string[]> Scenarios => new()
    {
        // Registering a name twice delivers once.
        { "twice", new[] { "a:X" } },
        // Order of first registration holds when an earlier listener re-registers later.
        { "reregister", new[] { "a:X", "b:X" } },
        // Removing a name the listener lacks changes nothing.
        { "remove-unknown", new[] { "a:X" } },
        // Removing the last name: nothing more is received.
        { "remove-last", new string[0] },
        // A nested send reaches all of its receivers before the outer dispatch goes on.
        { "nested", new[] { "a:X", "a:Y", "c:Y", "b:X" } },
        // A failing receiver does not stop the others.
        { "throws", new[] { "a:X", "b:X" } },
        // A name nobody listens to is dropped.
        { "no-listener", new string[0] },
    };

    [Theory]
    [MemberData(nameof(Scenarios))]
    public void Dispatch(string scenario, string[] expected)
    {
        var log = new List<string>();
        var errors = new List<string>();
        // The callback receives the text of a receiver's failure; Dispatch expects it to stay
        // unused in all scenarios but "throws".
        var bus = new Controller(errors.Add);
        var a = new Recorder("a", log);
        var b = new Recorder("b", log);
        var c = new Recorder("c", log);
        string send = "X";
        switch (scenario)
        {
            case "twice":
                bus.RegisterCommands(a, new[] { "X", "X" });
                bus.RegisterCommands(a, new[] { "X" });
                break;
            case "reregister":
                bus.RegisterCommands(a, new[] { "X" });
                bus.RegisterCommands(b, new[] { "X" });
                // X is already registered for a, so this adds Z alone and a keeps its place before
                // b.
                bus.RegisterCommands(a, new[] { "X", "Z" });
                break;
            case "remove-unknown":
                bus.RegisterCommands(a, new[] { "X" });
                bus.RemoveCommands(a, new[] { "Q" });
                break;
            case "remove-last":
                bus.RegisterCommands(a, new[] { "X" });
                bus.RemoveCommands(a, new[] { "X" });
                // Once its last name is gone the listener itself is no longer known to the bus.
                Assert.False(bus.HasCommands(a));
                break;
            case "nested":
                bus.RegisterCommands(a, new[] { "X", "Y" });
                bus.RegisterCommands(b, new[] { "X" });
                bus.RegisterCommands(c, new[] { "Y" });
                // The check on the name is needed because a also listens to Y: without it the
                // nested message would trigger another send of Y, without end.
                a.OnReceive = m => { if (m.Name == "X") bus.ExecuteCommand(new Message("Y")); };
                break;
            case "throws":
                bus.RegisterCommands(a, new[] { "X" });
                bus.RegisterCommands(b, new[] { "X" });
                a.OnReceive = _ => throw new InvalidOperationException("boom");
                break;
            case "no-listener":
                bus.RegisterCommands(a, new[] { "X" });
                send = "Nobody";
                break;
        }
        bus.ExecuteCommand(new Message(send));
        Assert.Equal(expected, log);
        if (scenario == "throws")
        {
            // One failure gives one report, holding both the exception's message and the name of
            // the message in quotes, so the log tells what was being delivered.
            string error = Assert.Single(errors);
            Assert.Contains("boom", error);
            Assert.Contains("\"X\"", error);
        }
        else
        {
            Assert.Empty(errors);
        }
    }

    [Fact]
    public void A_listener_emptied_and_registered_again_goes_last()
    {
        var log = new List<string>();
        var bus = new Controller();
        var a = new Recorder("a", log);
        var b = new Recorder("b", log);
        bus.RegisterCommands(a, new[] { "X" });
        bus.RegisterCommands(b, new[] { "X" });
        // This takes away a's last name and with it its place in the order. When a registers again
        // it stands behind b, unlike a listener that registers more while it still holds a name.
        bus.RemoveCommands(a, new[] { "X" });
        bus.RegisterCommands(a, new[] { "X" });
        bus.ExecuteCommand(new Message("X"));
        Assert.Equal(new[] { "b:X", "a:X" }, log);
    }
}
