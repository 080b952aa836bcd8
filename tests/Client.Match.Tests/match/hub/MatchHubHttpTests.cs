/*
 * Sends real HTTP requests from the hub to a LocalUpdateServer on loopback and checks what the
 * callback receives. InitializeAsync starts the server and builds the base address, Run issues one
 * request and steps the host's frames until the answer is in, and DisposeAsync takes everything
 * down again. Failures of any kind are expected as a false with a text, not as an exception.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using LocalServer;
using Vardek.Display;

namespace Client.Tests;

/// <summary>The hub's GET and POST against the local server's script endpoints on loopback.</summary>
[Collection(MatchCollection.Name)]
public sealed class MatchHubHttpTests : IAsyncLifetime
{
    private const string Key = "k3y";
    /// <summary>
    /// A fresh folder for each test, so that runs side by side do not share or delete each other's
    /// content.
    /// </summary>
    private readonly string _content = Path.Combine(Path.GetTempPath(), "matchhub-http-tests", Guid.NewGuid().ToString("N"));
    private readonly BareHub _bare = new();
    private LocalUpdateServer? _server;
    private string _base = "";

    public async Task InitializeAsync()
    {
        Directory.CreateDirectory(_content);
        // Port 0 lets the system pick a free port, so the address is known only from what
        // StartAsync returns.
        _server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = _content, EncryptKey = Key });
        _base = (await _server.StartAsync()).ToString() + "script/";
    }

    public async Task DisposeAsync()
    {
        _bare.Dispose();
        // The server is still null if the setup failed before creating it.
        if (_server is not null)
            await _server.DisposeAsync();
        try
        {
            Directory.Delete(_content, true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>Runs one request and steps frames until its callback ran (a generous bound for a loaded machine).</summary>
    private (bool Ok, string Text) Run(Action<MatchHub, Action<bool, string>> request)
    {
        (bool, string)? answer = null;
        request(_bare.Hub, (ok, text) => answer = (ok, text));
        // The right side of the condition sleeps 10 ms and yields false, so it paces the frames
        // only while no answer is there. 6000 steps therefore allow at least a minute.
        Assert.True(_bare.Host.StepUntil(() => answer is not null || WaitABit(), 6000), "no answer");
        return answer!.Value;
    }

    private static bool WaitABit()
    {
        Thread.Sleep(10);
        return false;
    }

    /// <summary>
    /// Lets the system assign a port and closes it again, leaving a number on which nothing is
    /// expected to listen.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }

    [Fact]
    public void A_get_answers_the_body()
    {
        Assert.Equal((true, "echo:get|cookie:|type:"), Run((hub, cb) => hub.Get(_base + "plain", cb)));
    }

    [Fact]
    public void A_post_sends_the_json_as_utf8_json()
    {
        // The non-ASCII key comes back intact only if both the body and the declared charset are
        // UTF-8.
        Assert.Equal((true, "echo:{\"名\":1}|cookie:|type:application/json;charset=utf-8"),
            Run((hub, cb) => hub.Post(_base + "plain", "{\"名\":1}", cb)));
    }

    [Theory]
    [InlineData("missing", "HTTP 404")]
    [InlineData("fail", "HTTP 500")]
    public void An_error_status_is_a_failure_with_its_text(string endpoint, string error)
    {
        var (ok, text) = Run((hub, cb) => hub.Get(_base + endpoint, cb));
        Assert.False(ok);
        Assert.StartsWith(error, text);
    }

    [Fact]
    public void A_closed_port_and_a_bad_address_are_failures_and_a_failing_callback_is_logged()
    {
        var (ok, text) = Run((hub, cb) => hub.Post("http://127.0.0.1:" + ClosedPort() + "/x", "{}", cb));
        Assert.False(ok);
        Assert.NotEmpty(text);

        // An address with another scheme is turned down through the callback too, with the address
        // quoted in the text.
        Assert.Equal((false, "\"file:///etc/passwd\" is not an http address"), Run((hub, cb) => hub.Get("file:///etc/passwd", cb)));

        bool called = false;
        // Called without Run because this callback throws. It sets the mark first, so the stepping
        // below can end, and the exception must turn up in the host's errors.
        _bare.Hub.Get(_base + "plain", (_, _) =>
        {
            called = true;
            throw new InvalidOperationException("callback broke");
        });
        Assert.True(_bare.Host.StepUntil(() => called || WaitABit(), 6000));
        Assert.Contains(_bare.Errors, e => e.Contains("callback broke"));
        _bare.Hub.Get(_base + "plain", null); // no callback: nothing to tell
        // Steps a few frames with the request under way; the test passes if nothing throws for
        // want of a callback.
        _bare.Host.StepFrames(3);
    }
}
