using GameProtocol;
using LocalServer;
using Client.Tests.lua_host;

namespace Client.Tests.net;

/// <summary>
/// The whole road of a game-server message: the sample scripts load the descriptor set the content
/// build made from content/proto, encode a login request, the link frames and packs it, the local game
/// server answers with a protocol-buffer reply, and the scripts decode it into a table.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class GameServerLoginTests
{
    private static readonly string ContentRoot = ContentFolder.Holding("lua/Main.lua");

    private static string Content(string relative) => File.ReadAllText(Path.Combine(ContentRoot, relative));

    private static object? Answer(LuaHostEnv env) => env.Lua.LuaState is { IsClosed: false } s ? s.GetGlobal("answer") : null;

    private static void StepUntil(LuaHostEnv env, Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            env.Fx.Host.Step(1f / 60);
            if (!condition()) Thread.Sleep(1);
        }
        Assert.True(condition(), "condition not reached: " + string.Join("\n", env.Errors));
    }

    /// <summary>The sample scripts started with the game-server link, logging in as "tester" to the local port; the answer lands in the global <c>answer</c>.</summary>
    private static LuaHostEnv LoggingIn(int port)
    {
        var env = new LuaHostEnv(new Dictionary<string, string>
        {
            ["Common/Base"] = LuaHostEnv.Base,
            ["Logic/Net/GameServer"] = Content("lua/Logic/Net/GameServer.lua"),
            ["Main"] = $$"""
                GameServer = require "Logic.Net.GameServer"
                function Main()
                    GameServer.InstallLinkGlobals()
                    GameServer.Login("127.0.0.1:{{port}}", "tester", function(reply, why) answer = reply or false; failure = why end)
                end
                """,
        }, files: new Dictionary<string, string> { ["proto/login.proto"] = Content("proto/login.proto") });
        env.Fx.Facade.AddManager<GSNetManager>();
        return env;
    }

    [Fact]
    public async Task The_sample_scripts_log_in_and_decode_the_servers_answer()
    {
        await using var server = new GameTcpServer { Clock = () => DateTimeOffset.FromUnixTimeMilliseconds(1234) };
        int port = server.Start();
        using LuaHostEnv env = LoggingIn(port);

        StepUntil(env, () => Answer(env) is not null);
        Assert.Null(env.Global("failure"));
        var seen = env.State.DoString("""
            return answer.result, answer.player_id, answer.nickname, #answer.items, answer.items[2].id, answer.stats.wins,
                   answer.server_time, GameServer.Describe(answer)
            """);
        Assert.Equal(new object?[] { "OK", 4294967302.0, "教练 tester", 2.0, 1002.0, 12.0, 1234.0,
            "OK, player 4294967302 \"教练 tester\", items 1001x3,1002x1, wins 12" }, seen);

        var (opcode, body) = server.Received.Single(m => m.Opcode != GameTcpServer.HeartBeatOpcode);
        Assert.Equal(GameTcpServer.LoginOpcode, opcode);
        var request = LoginRequest.Parser.ParseFrom(body);
        Assert.Equal(("tester", "local", 1, Platform.Desktop), (request.Account, request.Token, request.ClientVersion, request.Platform));
        Assert.Contains("received socket proto LoginReply 0x0102", env.Console.Lines.Select(l => l.Text));
    }

    [Fact]
    public async Task A_server_answer_that_is_not_a_reply_reaches_the_script_as_nil_and_a_reason()
    {
        await using var server = new GameTcpServer();
        int port = server.Start();
        using LuaHostEnv env = LoggingIn(port);
        StepUntil(env, () => Answer(env) is not null);

        // a truncated reply pushed under the reply opcode: the decode fails, the script goes on
        env.State.DoString("answer = nil");
        await server.SendRawAsync(GameTcpServer.Frame(GameTcpServer.LoginReplyOpcode | GameTcpServer.GzipFlag, GameTcpServer.Gzip([0x1A, 0x40, 0x61])));
        StepUntil(env, () => Answer(env) is not null);
        Assert.Equal(false, env.Global("answer"));
        Assert.Contains("ended unexpectedly", (string)env.Global("failure")!);
        Assert.DoesNotContain(env.Errors, e => e.Contains("traceback", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new byte[] { 0x0A, 0x05, 0x61 }, LoginReply.Types.Result.BadRequest)]
    [InlineData(new byte[] { 0x18, 0x01 }, LoginReply.Types.Result.UnknownAccount)]
    public async Task The_server_refuses_requests_it_cannot_take(byte[] body, LoginReply.Types.Result expected)
    {
        await using var server = new GameTcpServer();
        Assert.Equal(expected, server.Login(body).Result);
    }
}
