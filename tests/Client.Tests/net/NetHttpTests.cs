/*
 * Drives HTTP requests made from Lua through the network manager's queue to a server on loopback,
 * and checks what the scripts get back. NetHttpEnv builds the Lua host, the server and the
 * manager. A test awaits StartAsync first, because that fills in the base address, then queues
 * requests with a Lua chunk and calls RunUntil, which steps frames until the queue has drained.
 * The callbacks append to Lua tables on the way, and the tests read those tables back through
 * List, Answers and Empties.
 */
using System.Diagnostics;
using LocalServer;
using LuaBridge;
using Client.Tests.lua_host;

namespace Client.Tests.net;

/// <summary>
/// The scripts' HTTP queue against the local server: a Lua host whose scripts record every answer,
/// the network manager on the root object, and the script endpoints on loopback.
/// </summary>
public sealed class NetHttpEnv : IAsyncDisposable
{
    /// <summary>
    /// The client settings and the server options both take this key; with different keys the
    /// enciphered echo could not be read at either end.
    /// </summary>
    public const string Key = "k3y";

    /// <summary>
    /// Record(tag) returns a callback that appends "tag|err|text", where a Lua nil prints as "nil":
    /// a success reads "get|nil|echo:get|..." and a failure "r|HTTP 500 Internal Server Error|nil".
    /// The functions in Network note the answers that had no callback and count how often the queue
    /// ran empty.
    /// </summary>
    private const string Scripts = """
        answers = {}
        hooked = {}
        empties = 0
        function Record(tag)
            return function(err, text) answers[#answers + 1] = tag .. "|" .. tostring(err) .. "|" .. tostring(text) end
        end
        function Raise(err, text) error("callback broke") end
        Network = {
            OnHttpRequestCb = function(handler, err, text)
                lastHandler = handler
                hooked[#hooked + 1] = tostring(err) .. "|" .. tostring(text)
            end,
            OnNoHttpRequest = function(handler) empties = empties + 1 end,
        }
        function Main() end
        """;

    private readonly string m_content = Path.Combine(Path.GetTempPath(), "nethttp-tests", Guid.NewGuid().ToString("N"));
    public readonly LuaHostEnv Env;
    public readonly LocalUpdateServer Server;
    public readonly NetworkManager Net;
    public string Base = "";

    public NetHttpEnv()
    {
        Directory.CreateDirectory(m_content);
        Env = new LuaHostEnv(new Dictionary<string, string> { ["Common/Base"] = LuaHostEnv.Base, ["Main"] = Scripts }, viaBundle: false);
        AppConst.Configure(new AppSettings { EncryptKey = Key });
        Server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = m_content, EncryptKey = Key });
        Net = Env.Fx.Facade.AddManager<NetworkManager>()!;
        Env.Step(2);
    }

    /// <summary>
    /// Port 0 lets the system pick a free port, so the address is known only once the server has
    /// started. Until then Base is empty and a chunk run by Lua would build unusable addresses.
    /// </summary>
    public async Task StartAsync() => Base = (await Server.StartAsync()).ToString() + "script/";

    /// <summary>
    /// Read from the manager at each use, so that after a restart RunUntil watches whichever
    /// handler the manager holds by then.
    /// </summary>
    public HttpNetworkHandler Handler => Net.Handler!;

    /// <summary>Runs a chunk in the scripts' state, with "B" the endpoints' base address.</summary>
    public void Lua(string chunk) => Env.State.DoString("local B = '" + Base + "'\n" + chunk);

    /// <summary>
    /// Lua sequences start at 1, hence the loop bounds. The global has to be a table holding
    /// strings only, or the casts throw.
    /// </summary>
    public List<string> List(string global)
    {
        var t = (LuaTable)Env.Global(global)!;
        var list = new List<string>();
        for (int i = 1; i <= t.Length; i++)
            list.Add((string)t[i]!);
        return list;
    }

    public List<string> Answers => List("answers");

    /// <summary>
    /// A Lua number need not arrive boxed as an int, so it is converted; a plain unboxing cast
    /// would throw on a double.
    /// </summary>
    public int Empties => Convert.ToInt32(Env.Global("empties"));

    /// <summary>Steps frames until the condition holds and the queue is empty, then a few more.</summary>
    public void RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        // Both halves matter: the condition may hold after the first answer while other requests
        // still wait. The limit is real time, not a frame count, because the transfers run against
        // a real socket.
        while (!(done() && Handler.QueuedCount == 0))
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(30))
                Assert.Fail("the HTTP queue is stuck with " + Handler.QueuedCount + " requests; answers: " + string.Join(", ", Answers));
            Env.Step();
            Thread.Sleep(1);
        }
        // A callback called twice, or an extra report of an empty queue, gets three more frames to
        // show itself before the test asserts.
        Env.Step(3);
    }

    /// <summary>
    /// The server's log holds method and path without the query, as in "POST /script/flaky", so the
    /// path is matched at the end of the entry and has to be given without its query.
    /// </summary>
    public string[] Requests(string path) => [.. Server.Requests.Where(r => r.EndsWith(" /script/" + path, StringComparison.Ordinal))];

    public async ValueTask DisposeAsync()
    {
        Env.Dispose();
        await Server.DisposeAsync();
        try
        {
            // A folder that cannot be deleted because of an I/O error is left in the temp
            // directory rather than failing a test that has otherwise passed.
            Directory.Delete(m_content, true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>
/// Tests in one xUnit collection do not run in parallel, which matters here because NetHttpEnv sets
/// the client's settings through the static AppConst.
/// </summary>
[Collection(GlobalState.Name)]
public class NetHttpTests
{
    [Fact]
    public async Task Enciphered_post_round_trip_carries_the_cookie_pair_on_later_posts_but_never_on_gets()
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();

        f.Lua("LuaHelper.DoPost(B .. 'echo', 'hello 你好', Record('first'))");
        f.RunUntil(() => f.Answers.Count == 1);
        // the server deciphered the body and saw no cookie yet; the answer came back deciphered
        Assert.Equal(["first|nil|echo:hello 你好|cookie:|type:application/json"], f.Answers);
        Assert.Equal("sid=s1", f.Handler.mHeaderCookie);

        f.Lua("""
            LuaHelper.DoPost(B .. 'echo', '{"a":1}', Record('second'))
            LuaHelper.DoPostNoEncry(B .. 'plain', 'raw', Record('plain'))
            LuaHelper.DoGetNoEncry(B .. 'plain', Record('get'))
            """);
        f.RunUntil(() => f.Answers.Count == 4);

        Assert.Equal([
            "first|nil|echo:hello 你好|cookie:|type:application/json",
            "second|nil|echo:{\"a\":1}|cookie:sid=s1|type:application/json",
            // made in the same frame as "second", before its answer set s2
            "plain|nil|echo:raw|cookie:sid=s1|type:application/json",
            "get|nil|echo:get|cookie:|type:",
        ], f.Answers);
        Assert.Equal("sid=s2", f.Handler.mHeader["Cookie"]);
        // One for each batch: the queue drained after "first", and again after the three later
        // requests.
        Assert.Equal(2, f.Empties);
    }

    [Fact]
    public async Task Answers_reach_the_scripts_one_at_a_time_in_request_order_while_the_transfers_run_side_by_side()
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();

        f.Lua("""
            LuaHelper.DoGetNoEncry(B .. 'slow?ms=400', Record('slow'))
            LuaHelper.DoPostNoEncry(B .. 'plain', 'fast', Record('fast'))
            """);
        // One answer is enough to wait for, since RunUntil also needs the queue empty. The slow
        // request takes 400 ms, so an answer handed over as soon as its transfer ended would put
        // "fast" first.
        f.RunUntil(() => f.Answers.Count >= 1);

        Assert.Equal(["slow|nil|slow", "fast|nil|echo:fast|cookie:|type:application/json"], f.Answers);
        Assert.Single(f.Requests("plain"));        // the second transfer was not held back for the first
        Assert.Equal(1, f.Empties);                // the queue ran empty once, after the last answer
    }

    [Theory]
    [InlineData(2, 3, "ok")]      // the third try answers
    [InlineData(3, 4, "ok")]      // the last retry answers
    [InlineData(4, 4, null)]      // every try fails: the callback gets the error
    public async Task Failed_transfers_are_tried_again_as_the_same_request_up_to_three_times(int failures, int tries, string? answer)
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();
        string query = "flaky?key=k" + failures + "&fail=" + failures;

        f.Lua("LuaHelper.DoPostNoEncry(B .. '" + query + "', 'body', Record('r'))");
        f.RunUntil(() => f.Answers.Count == 1);

        // Tries are the first attempt plus at most three retries: 2 failures give 3 tries, 3 give
        // 4, and 4 also stop at 4 with the last error handed to the callback.
        Assert.Equal(Enumerable.Repeat("POST /script/flaky", tries), f.Server.Requests.Where(r => r.Contains("flaky")));
        Assert.Equal(answer is null ? "r|HTTP 500 Internal Server Error|nil" : "r|nil|" + answer, f.Answers.Single());
        // Retries keep the request in the queue, so it counts as emptied once however many tries
        // were needed.
        Assert.Equal(1, f.Empties);
    }

    [Fact]
    public async Task Without_a_callback_the_answer_goes_to_the_scripts_hook_with_the_handler_first()
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();

        f.Lua("""
            LuaHelper.DoPost(B .. 'echo', 'no callback', nil)
            LuaHelper.DoGetNoEncry(B .. 'fail', nil)
            """);
        f.RunUntil(() => f.List("hooked").Count == 2);

        Assert.Equal(["nil|echo:no callback|cookie:|type:application/json", "HTTP 500 Internal Server Error|nil"], f.List("hooked"));
        // The handler goes into Lua and comes back as the same .NET object, not a copy or a new
        // wrapper.
        Assert.Same(f.Handler, f.Env.Global("lastHandler"));
        Assert.Empty(f.Answers);
    }

    [Fact]
    public async Task Unreadable_answers_bad_addresses_and_failing_callbacks_are_reported_and_the_queue_goes_on()
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();

        f.Lua("""
            LuaHelper.DoPost(B .. 'garbage', 'x', Record('garbage'))
            LuaHelper.DoPost(B .. 'plain', 'x', Record('plain as cipher'))
            LuaHelper.DoPost('not an address', 'x', Record('address'))
            LuaHelper.DoGetNoEncry(B .. 'plain', Raise)
            LuaHelper.DoGetNoEncry(B .. 'plain', Record('after'))
            """);
        // Five requests give four answers, because Raise throws before recording anything; "after"
        // shows that the queue outlives it.
        f.RunUntil(() => f.Answers.Count == 4);

        // DoPost expects an enciphered answer in Base64, while the plain endpoint replies in clear
        // text with colons and bars, which Base64 does not contain.
        Assert.Equal([
            "garbage|the answer is not Base64 text|nil",
            "plain as cipher|the answer is not Base64 text|nil",
            "address|\"not an address\" is not an http address|nil",
            "after|nil|echo:get|cookie:|type:",
        ], f.Answers);
        Assert.Equal(1, f.Empties);
    }

    [Fact]
    public async Task Restarting_the_handler_drops_the_waiting_requests_and_serves_new_ones()
    {
        await using var f = new NetHttpEnv();
        await f.StartAsync();

        f.Lua("""
            for i = 1, 3 do LuaHelper.DoGetNoEncry(B .. 'slow?ms=300', Record('old' .. i)) end
            LuaHelper.RestNetworkHandler()
            LuaHelper.DoGetNoEncry(B .. 'plain', Record('new'))
            """);
        f.RunUntil(() => f.Answers.Count == 1);
        Thread.Sleep(400);      // the dropped transfers end meanwhile
        // The old answers were due after 300 ms, so these frames would deliver them if the restart
        // had left their callbacks in place.
        f.Env.Step(3);

        Assert.Equal(["new|nil|echo:get|cookie:|type:"], f.Answers);
    }
}
