/*
 * Shows pictures from a local server in images and checks what is drawn, what is stored on disk
 * and how often the server was asked. Env joins a log capture, an engine root, a ResourceManager
 * and the server; StartAsync must run before Base can be used in an address. Pictures are
 * requested through two front ends, AsyncImageDownload and LoadImageAsnc, which share the files of
 * WebImageCache. Transfers need real time, so the tests step frames and sleep in turn until the
 * result shows.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Engine.Assets;
using Engine.UI;
using LocalServer;
using Client.Tests.app.framework;

namespace Client.Tests.app.resources;

/// <summary>The web image cache against the local server's picture endpoints on loopback.</summary>
[Collection(GlobalState.Name)]
public class WebImageCacheTests
{
    private sealed class Env : IAsyncDisposable
    {
        /// <summary>
        /// Field initialisers run from top to bottom, so the log capture exists before the engine
        /// root is created.
        /// </summary>
        public readonly LogCapture Console = new();
        public readonly RootFixture Fx = new();
        public readonly LocalUpdateServer Server;
        public readonly ResourceManager Res;
        public string Base = "";
        /// <summary>
        /// Each Env gets a folder of its own, so runs at the same time cannot disturb each other.
        /// </summary>
        private readonly string m_content = Path.Combine(Path.GetTempPath(), "webimage-tests", Guid.NewGuid().ToString("N"));

        public Env()
        {
            Directory.CreateDirectory(m_content);
            Fx.Facade.AddManager<LogManager>();
            Res = Fx.Facade.AddManager<ResourceManager>()!;
            // Port 0 lets the system pick a free port, which is known only once the server has
            // started.
            Server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = m_content, EncryptKey = "k3y" });
        }

        public async Task StartAsync() => Base = (await Server.StartAsync()).ToString() + "image/";

        public Image Image() => new GameObject("Picture", typeof(RectTransform)).AddComponent<Image>();

        /// <summary>Requests of the endpoint (its query aside).</summary>
        public int Hits(string path) => Server.Requests.Count(r => r.EndsWith(" /image/" + path.Split('?')[0], StringComparison.Ordinal));

        /// <summary>Steps frames, each with a moment of real time for the transfer, until the condition holds.</summary>
        public void RunUntil(Func<bool> done)
        {
            var watch = Stopwatch.StartNew();
            while (!done())
            {
                // The limit is real time and not frames, so a picture that never comes fails the
                // test instead of hanging it.
                if (watch.Elapsed > TimeSpan.FromSeconds(30))
                    Assert.Fail("the picture did not arrive");
                Fx.Host.Step();
                Thread.Sleep(1);
            }
        }

        /// <summary>Runs the frames of a display that ends without touching the image: until its task is gone.</summary>
        public void RunOut(Behaviour runner)
        {
            // The count covers the whole runtime, so displays started together are all waited for.
            RunUntil(() => Fx.Host.Runtime.RunningTaskCount == 0);
            Fx.Host.StepFrames(3);
        }

        public async ValueTask DisposeAsync()
        {
            // The engine stops before the server it loads from, and the folder goes last because
            // the server was set up with it.
            Fx.Dispose();
            Console.Dispose();
            await Server.DisposeAsync();
            try
            {
                Directory.Delete(m_content, true);
            }
            catch (IOException)
            {
            }
        }
    }

    [Fact]
    public async Task A_picture_shown_through_both_front_ends_is_downloaded_once_and_kept_as_png()
    {
        await using var env = new Env();
        await env.StartAsync();
        string url = env.Base + "picture?key=a&w=16&h=8&c=00FF00";

        Image first = env.Image();
        AsyncImageDownload.Instance.SetAsyncImage(url, first);
        Assert.Equal(0, first.Color.a, 3); // transparent while it loads
        // Waiting for the width of the requested picture keeps some other sprite in the image from
        // ending the wait early.
        env.RunUntil(() => first.Sprite is { Texture.Width: 16 });
        Assert.Equal(1, first.Color.a, 3);

        // The file name is the hash of the whole address, query included, with no extension. The
        // colour 00FF00 in the query must come back as the first pixel 0, 255, 0.
        string file = WebImageCache.Folder + WebImageCache.HashText(url);
        var (w, h, rgba) = ImageCodec.Decode(File.ReadAllBytes(file));
        Assert.Equal((16, 8, (byte)0, (byte)255, (byte)0), (w, h, rgba[0], rgba[1], rgba[2]));
        Assert.Empty(Directory.GetFiles(WebImageCache.Folder, "*.tmp"));

        Image second = env.Image();
        // The other front end finds the stored picture, so the server's count stays at one.
        env.Res.LoadImageAsnc(url, second);
        env.RunUntil(() => second.Sprite is not null);
        Assert.Equal((16, 8), (second.Sprite!.Texture.Width, second.Sprite.Texture.Height));
        Assert.Equal(1, env.Hits("picture?key=a"));
    }

    public static TheoryData<string> FailingAnswers => new() { "missing", "text", "large?kb=64", "closed port", "too slow", "beyond the decoding budget" };

    [Theory]
    [MemberData(nameof(FailingAnswers))]
    public async Task A_failed_download_stores_nothing_leaves_the_image_and_the_next_display_tries_again(string answer)
    {
        await using var env = new Env();
        await env.StartAsync();
        // The limits are set low so that each answer breaks one of them: 64 KB against 16 KB, 5000
        // ms against 300 ms, and 64 x 64 = 4096 pixels against 1024.
        WebImageCache.MaxPictureBytes = 16 * 1024;
        HttpTransfer.TimeLimit = TimeSpan.FromMilliseconds(300);
        WebImageCache.MaxDecodingPixels = 32 * 32;
        string url = answer switch
        {
            "beyond the decoding budget" => env.Base + "picture?key=big&w=64&h=64",
            "closed port" => "http://127.0.0.1:" + ClosedPort() + "/image/picture",
            "too slow" => env.Base.Replace("/image/", "/script/", StringComparison.Ordinal) + "slow?ms=5000",
            _ => env.Base + answer,
        };
        Image shown = env.Image(), plain = env.Image();
        var sprite = new Sprite("before", new Texture2D("before", 2, 2), new Rect(0, 0, 2, 2), Vector2.zero, Vector4.zero);
        plain.Sprite = sprite;

        AsyncImageDownload.Instance.SetAsyncImage(url, shown);
        env.Res.LoadImageAsnc(url, plain);
        env.RunOut(env.Res);

        Assert.False(File.Exists(WebImageCache.Folder + WebImageCache.HashText(url)));
        Assert.Empty(Directory.GetFiles(WebImageCache.Folder));
        // The two front ends differ on failure: this one leaves the image transparent, the other
        // leaves the old sprite in view.
        Assert.Equal(0, shown.Color.a, 3);
        Assert.Same(sprite, plain.Sprite);

        env.Res.LoadImageAsnc(url, plain);
        env.RunOut(env.Res);
        // Two displays and the retry make three requests, so failures are not remembered. The two
        // excluded answers use addresses outside Base, for which the endpoint cannot be cut out or
        // counted.
        if (answer is not ("closed port" or "too slow"))
            Assert.Equal(3, env.Hits(url[env.Base.Length..]));
    }

    [Fact]
    public async Task Pictures_fetched_at_once_beyond_the_decoding_budget_wait_their_turn_and_all_arrive()
    {
        await using var env = new Env();
        await env.StartAsync();
        // The budget fits exactly one 64 x 64 picture, so the six cannot be decoded together and
        // have to take turns.
        WebImageCache.MaxDecodingPixels = 64 * 64;
        Image[] shown = [.. Enumerable.Range(0, 6).Select(_ => env.Image())];
        for (int i = 0; i < shown.Length; i++)
            AsyncImageDownload.Instance.SetAsyncImage(env.Base + "picture?key=p" + i + "&w=64&h=64", shown[i]);
        // An image is transparent until its picture is shown, so full alpha on all six means that
        // none was lost while waiting.
        env.RunUntil(() => shown.All(s => s.Color.a > 0.99f));

        Assert.All(shown, s => Assert.Equal(64, s.Sprite!.Texture.Width));
        Assert.Equal(6, Directory.GetFiles(WebImageCache.Folder).Length);
    }

    [Fact]
    public async Task An_address_that_is_not_http_is_refused_with_an_error_line_and_names_are_fixed()
    {
        await using var env = new Env();
        Image img = env.Image();
        // The server is never started here; the refusal depends on the scheme alone.
        env.Res.LoadImageAsnc("file:///etc/hostname", img);
        env.RunOut(env.Res);
        Assert.Null(img.Sprite);
        Assert.Contains(env.Console.Lines, l => l.Type == LogType.Error && l.Text.Contains("only http and https addresses are fetched"));

        // Stored files are found by this hash, so changing how it is computed would cut off the
        // pictures already on disk.
        Assert.Equal("-489904907", WebImageCache.HashText("http://example.com/a.png"));
    }

    /// <summary>
    /// Takes a free port from the system and gives it up again, so that a connection to it finds
    /// nobody listening.
    /// </summary>
    private static int ClosedPort()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();
        return port;
    }
}
