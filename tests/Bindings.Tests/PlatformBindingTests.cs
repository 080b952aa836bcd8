/*
 * Calls PlatformHelper, SDKManager and ReportManager from Lua and checks the values returned, the
 * callback delivered and the analytics line written. Each test points the persistent data path at
 * a temporary folder of its own, which Dispose deletes.
 */
using Engine;
using Engine.Hosting;
using LuaBridge;

namespace Bindings.Tests;

[Collection(EngineHost.Collection)]
public sealed class PlatformBindingTests : IDisposable
{
    private readonly ClientSession _session = ClientSession.Begin();
    private readonly HeadlessHost _host = new();
    private readonly LuaState _state = BindingState.Create();
    private readonly string _folder = Directory.CreateTempSubdirectory("platform_bindings_").FullName;

    public PlatformBindingTests() => AppPaths.PersistentDataPath = _folder.Replace('\\', '/');

    public void Dispose()
    {
        _state.Dispose();
        _host.Dispose();
        _session.Dispose();
        // Comes last, since on Windows a file still held open would make the deletion fail.
        Directory.Delete(_folder, true);
    }

    [Fact]
    public void A_script_reaches_the_platform_helper_the_sdk_manager_and_the_analytics_library()
    {
        // Instance is null until the component has been added.
        Assert.Null(BindingState.Eval(_state, "SDKManager.Instance"));
        var manager = new GameObject("GameMain").AddComponent<SDKManager>();

        // The owner table given with the function arrives as self, so the callback can append to
        // owner.seen.
        _state.DoString("""
            platform = PlatformHelper.GetDevicePlatform()
            local sdk = SDKManager.Instance
            owner = { seen = "" }
            sdk.onLoginSuccHandle = SDKManager.CallBackFunctionString(function(self, sid) self.seen = self.seen .. "login:" .. sid end, owner)
            sdk:onLoginSucc("sid-7")
            defaults = tostring(SDKManager.loginMethod) .. "|" .. SDKManager.accountId .. "|" .. tostring(sdk.updateState)
            ReportManager.Track("app_start", '{"a":1}')
            """);

        Assert.Equal("ANDROID", BindingState.Eval(_state, "platform"));
        Assert.Equal("login:sid-7", BindingState.Eval(_state, "owner.seen"));
        // Spells out loginMethod 1, an empty accountId and a nil updateState.
        Assert.Equal("1||nil", BindingState.Eval(_state, "defaults"));
        Assert.Same(manager, SDKManager.Instance);
        string line = Assert.Single(File.ReadAllLines(AnalyticsSdk.FilePath));
        // The properties must appear as a JSON object, not as quoted text. Only the end is
        // compared, which leaves the start of the line unchecked.
        Assert.EndsWith("\"op\":\"track\",\"event\":\"app_start\",\"properties\":{\"a\":1}}", line);
    }

    [Theory]
    [InlineData("SDKManager.InitSDK(nil, nil, nil)", "invalid arguments to method: SDKManager.InitSDK")]
    [InlineData("PlatformHelper.New(1)", "invalid arguments to ctor method: PlatformHelper.New")]
    [InlineData("ReportManager.Track('only_key')", "no overload for method")]
    public void Wrong_argument_forms_raise_the_bridge_errors(string chunk, string expected)
        => Assert.Contains(expected, BindingState.Error(_state, chunk));
}
