using System.Diagnostics;
using ContentBuilder;
using Engine;
using Engine.UI;
using LocalServer;
using Client.Tests.app.startup;

namespace Client.Tests;

/// <summary>
/// The client's start over the content it installs, built from content/ as the client build builds it
/// (REL, its script bundle enciphered), against an update server that offers that very version.
/// </summary>
[Collection(GlobalState.Name)]
public sealed class InstalledContentStartTests
{
    private const string Key = "i7k";

    private static string ContentFolder => Path.GetDirectoryName(Path.GetDirectoryName(FirstSceneFixture.ScenePath))!;

    [Fact]
    public async Task With_nothing_newer_on_the_server_the_installed_scripts_start_and_the_lobby_answers_a_click()
    {
        using var temp = new TempTree();
        string shipped = Path.Combine(temp.Root, "shipped");
        string update = Path.Combine(temp.Root, "update");
        string persistent = Path.Combine(temp.Root, "persistent");
        Directory.CreateDirectory(persistent);
        // the installed version and the server's are one build of the same content
        ContentBuild.Run(new BuildOptions
        {
            Mode = "REL",
            Key = Key,
            ContentDir = ContentFolder,
            OutDir = shipped,
            UpdateDir = update,
            Postfix = AppConst.ABPostfix,
            LargeVersion = "0.1.0",
            SmallVersion = 1,
            ProductVersion = "0.0.8",
        });
        await using var server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = update, EncryptKey = Key });
        Uri address = await server.StartAsync();

        string previousShipped = Application.StreamingAssetsPath;
        using var console = new LogCapture();
        try
        {
            using var fx = new FirstSceneFixture();
            Application.SetStreamingAssetsPath(shipped);
            AppPaths.PersistentDataPath = PathUtils.ToSlash(persistent);
            AppConst.Configure(new AppSettings
            {
                DevServerUrl = address.ToString(),
                RelServerUrl = address.ToString(),
                BetaServerUrl = address.ToString(),
                EncryptKey = Key,
                ManifestPublicKey = server.ManifestPublicKeyPem,
            });
            fx.Build();
            // the platform's SDK answers at once
            Assert.True(fx.Host.StepUntil(() => fx.Platform.Succeed is not null, 100), "the start did not ask the SDK");
            fx.Platform.Succeed!();

            bool Logged(string part) => console.Has(part);

            // the road reaches its server over loopback: frames are stepped until the lobby has opened,
            // bounded generously in time so that a busy machine only makes it slower
            var watch = Stopwatch.StartNew();
            while (!Logged("LobbyView: opened") && !Logged("Lua start failed") && watch.Elapsed < TimeSpan.FromSeconds(90))
            {
                fx.Host.Step(1f / 30f);
                Thread.Sleep(1);
            }
            Assert.False(Logged("Lua start failed"), "the scripts did not start: " + string.Join("\n", console.Texts()));
            Assert.True(Logged("LobbyView: opened"), "the lobby did not open: " + string.Join("\n", console.Texts()));
            Assert.False(Logged("Download_End"), "an update was downloaded although the server has nothing newer");
            Assert.Empty(Directory.GetFiles(persistent, "*.bundle", SearchOption.AllDirectories));

            GameObject button = GameObject.Find("StartBtn") ?? throw new InvalidOperationException("the lobby has no start button");
            ExecuteEvents.Execute(button, new PointerEventData(EventSystem.Current!), ExecuteEvents.PointerClickHandler);
            fx.Host.StepFrames(2, 1f / 30f);
            Assert.True(Logged("LobbyView: entered team management"), "the lobby did not answer the click");
        }
        finally
        {
            Application.SetStreamingAssetsPath(previousShipped);
        }
    }
}
