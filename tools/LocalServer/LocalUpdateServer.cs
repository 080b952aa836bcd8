/*
 * Answers a game client's update check and serves the content folder from a Kestrel host inside
 * the calling process. The constructor checks the settings and prepares the signing key,
 * StartAsync builds the host and sets BaseAddress, and StopAsync or DisposeAsync takes it down.
 * UpdateInfo deciphers a check and compares its version with the version manifest, while
 * ContentFile maps a request path to a file and signs the project manifest on demand. Handlers can
 * run in parallel and share the options, the fault switches and the request log.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Engine.Crypto;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace LocalServer;

/// <summary>
/// The update server and the content server on 127.0.0.1. POST "/getUpdateInfo" takes the enciphered
/// update check and answers whether a content patch exists; GET "Android/project.manifest" (with its
/// detached signature "Android/project.manifest.sig") and "Android/&lt;version&gt;/&lt;file&gt;" serve the
/// update folder written by the content builder.
/// </summary>
public sealed class LocalUpdateServer : IAsyncDisposable
{
    public const string Platform = "Android";
    public const string ProjectFile = "project.manifest";
    public const string VersionFile = "version.manifest";
    public const string SignatureSuffix = ".sig";
    private const int MaxRequestBytes = 64 * 1024;

    /// <summary>
    /// Held by reference, so a later change to ServerStatus or NoticeDesc shows in the next answer.
    /// Port is read only by StartAsync, which also hands the script endpoints the EncryptKey of
    /// that moment.
    /// </summary>
    private readonly LocalServerOptions _options;
    private readonly ECDsa _signingKey;
    private readonly ConcurrentQueue<string> _requests = new();
    /// <summary>
    /// Non-null only between a successful StartAsync and the next StopAsync; it serves as the
    /// started flag.
    /// </summary>
    private WebApplication? _app;

    public LocalUpdateServer(LocalServerOptions options, ILoggerProvider? logger = null)
    {
        _options = options;
        List<string> problems = options.Validate();
        if (problems.Count > 0)
            throw new ArgumentException("local server settings: " + string.Join("; ", problems));
        // Creates a fresh key pair, which stays in use when no PEM is given; ImportFromPem below
        // replaces it. SigningKeyPem wins over SigningKeyFile, and the file is read only here.
        _signingKey = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        string pem = options.SigningKeyPem.Length > 0 ? options.SigningKeyPem
            : options.SigningKeyFile.Length > 0 ? File.ReadAllText(options.SigningKeyFile) : "";
        if (pem.Length > 0)
        {
            try
            {
                _signingKey.ImportFromPem(pem);
            }
            catch (Exception e) when (e is CryptographicException or ArgumentException)
            {
                throw new ArgumentException("local server settings: the signing key is not an EC private key in PEM form", e);
            }
        }
        Logger = logger;
    }

    private ILoggerProvider? Logger { get; }

    public LocalServerOptions Options => _options;

    public LocalServerFaults Faults { get; } = new();

    public GameWebSocketEndpoint GameSocket { get; } = new();

    /// <summary>The base address, "http://127.0.0.1:port/", once started.</summary>
    public Uri? BaseAddress { get; private set; }

    /// <summary>The public half of the signing key (PEM), for the client's settings.</summary>
    public string ManifestPublicKeyPem => _signingKey.ExportSubjectPublicKeyInfoPem();

    /// <summary>Every request path in arrival order ("POST /getUpdateInfo", "GET /Android/…"), a Range header after it in brackets.</summary>
    public IReadOnlyList<string> Requests => [.. _requests];

    public void ClearRequests() => _requests.Clear();

    /// <summary>Starts listening; returns the bound base address.</summary>
    public async Task<Uri> StartAsync(CancellationToken cancellationToken = default)
    {
        if (_app is not null)
            throw new InvalidOperationException("the server is already started");
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        // The server runs inside other programs (the client, tests, the console tool): the signals are
        // theirs to handle, so the host must not take Ctrl+C and SIGTERM for itself.
        builder.Services.AddSingleton<IHostLifetime, EmbeddedLifetime>();
        if (Logger is not null)
            builder.Logging.AddProvider(Logger);
        builder.WebHost.UseKestrel(k =>
        {
            k.Listen(IPAddress.Loopback, _options.Port);
            k.Limits.MaxRequestBodySize = MaxRequestBytes;
            k.AddServerHeader = false;
        });
        WebApplication app = builder.Build();
        // Logs before the endpoint does its work, so a request that is refused, cut off or left
        // unanswered is still listed. A resumed download shows as, for example, "GET
        // /Android/1.2.0/a.bin (bytes=100-)".
        app.Use(async (context, next) =>
        {
            string range = context.Request.Headers.Range.ToString();
            _requests.Enqueue(context.Request.Method + " " + context.Request.Path.Value + (range.Length > 0 ? " (" + range + ")" : ""));
            await next(context);
        });
        app.MapPost("/getUpdateInfo", UpdateInfo);
        app.MapGet("/" + Platform + "/{**file}", ContentFile);
        GameSocket.Map(app);
        ScriptHttpEndpoints.Map(app, _options.EncryptKey);
        ImageHttpEndpoints.Map(app);
        await app.StartAsync(cancellationToken).ConfigureAwait(false);
        // Set only once listening has begun, so a failed start, on a port in use for instance,
        // still counts as not started.
        _app = app;
        // Asked for after the start, because with port 0 the real port number exists only then.
        // The address is made to end in exactly one slash.
        string address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        BaseAddress = new Uri(address.TrimEnd('/') + "/");
        return BaseAddress;
    }

    public async Task StopAsync()
    {
        WebApplication? app = _app;
        // Cleared first, so a second call, such as the one from DisposeAsync after an explicit
        // stop, returns at once.
        _app = null;
        if (app is null)
            return;
        // Open requests get two seconds. A silent update check could hold the stop much longer;
        // when the time runs out, the host is disposed anyway.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(2));
        try
        {
            await app.StopAsync(cts.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
        }
        await app.DisposeAsync().ConfigureAwait(false);
    }

    public async ValueTask DisposeAsync()
    {
        await StopAsync().ConfigureAwait(false);
        // Comes after the stop, since a signature request still running needs the key.
        _signingKey.Dispose();
    }

    /// <summary>
    /// A body that is too long, not valid UTF-8 or not decipherable gives HTTP 400. Trouble with
    /// the versions gives HTTP 200, with the error in "code" inside the enciphered JSON.
    /// </summary>
    private async Task UpdateInfo(HttpContext context)
    {
        if (Faults.SilentUpdateCheck)
        {
            try
            {
                await Task.Delay(Timeout.Infinite, context.RequestAborted);
            }
            catch (OperationCanceledException)
            {
            }
            return;
        }
        string body;
        try
        {
            // This strict decoder throws on bad bytes; the default one would put replacement
            // characters into the text instead.
            using var reader = new StreamReader(context.Request.Body, new UTF8Encoding(false, true));
            body = await reader.ReadToEndAsync(context.RequestAborted);
        }
        catch (Exception e) when (e is DecoderFallbackException or BadHttpRequestException or IOException)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        string? request = Xxtea.DecryptFromBase64(body.Trim(), _options.EncryptKey);
        if (request is null)
        {
            context.Response.StatusCode = StatusCodes.Status400BadRequest;
            return;
        }
        // The override goes out as it is, not enciphered, and only after the request has been
        // deciphered; Answer is then not called.
        string answer = Faults.UpdateAnswerOverride ?? Xxtea.EncryptToBase64(Answer(request), _options.EncryptKey);
        context.Response.ContentType = "text/plain; charset=utf-8";
        await context.Response.WriteAsync(answer, context.RequestAborted);
    }

    /// <summary>The answer JSON to one update check.</summary>
    private string Answer(string requestJson)
    {
        ClientVersion? client = ClientVersion.Read(requestJson);
        // Read again for each check, so a new content build is offered without a restart.
        Version? content = ReadContentVersion();
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms))
        {
            w.WriteStartObject();
            if (client is null || content is null)
            {
                // The client's side is reported first: 400 when its JSON or version is unreadable,
                // otherwise 500 when the content folder has no usable version manifest.
                w.WriteNumber("code", client is null ? 400 : 500);
                w.WriteEndObject();
            }
            else
            {
                // The small number decides only when the weights tie. Content 1.2 with small 6 is
                // newer than a client at 1.2 with small 5, as both weigh 1002000; a client at 1.3
                // with small 0 gets no patch. Neither weight is null here, because both readers
                // reject such versions.
                bool newer = Weight(client.Large) < Weight(content.Large)
                    || (Weight(client.Large) == Weight(content.Large) && client.Small < content.Small);
                w.WriteNumber("code", 200);
                w.WriteStartObject("data");
                w.WriteString("noticeDesc", _options.NoticeDesc);
                w.WriteNumber("serverStatus", _options.ServerStatus);
                w.WriteString("version", content.Large);
                w.WriteNumber("has", _options.NewPackage);
                w.WriteString("url", _options.AppUrl);
                w.WriteString("updateDesc", _options.UpdateDesc);
                w.WriteNumber("hasPkg", newer ? 1 : 0);
                w.WriteString("pkgUrl", BaseAddress!.ToString());
                w.WriteNumber("pkgVer", content.Small);
                w.WriteString("delta", "");
                w.WriteString("updateSize", "");
                w.WriteString("producVer", content.Product);
                w.WriteNumber("sh", _options.Review);
                w.WriteEndObject();
                w.WriteEndObject();
            }
        }
        return Encoding.UTF8.GetString(ms.ToArray());
    }

    private async Task ContentFile(HttpContext context, string file)
    {
        string? path = Resolve(file);
        bool signature = file == ProjectFile + SignatureSuffix;
        // The signature is computed, not read from disk, so the check below tests that the project
        // manifest exists.
        if (signature)
            path = Resolve(ProjectFile);
        if (path is null || !File.Exists(path))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        bool manifest = signature || file == ProjectFile || file == VersionFile;
        if (!manifest && !Faults.TruncateFiles && Faults.DripFiles is null)
        {
            // Streamed from the file, with ranges, so that a client resumes a cut download.
            await Results.File(path, "application/octet-stream", enableRangeProcessing: true).ExecuteAsync(context);
            return;
        }
        byte[] bytes = await File.ReadAllBytesAsync(path, context.RequestAborted);
        // Dripping takes precedence over truncation when both are set. The delegate is captured
        // once, so clearing the fault does not disturb a transfer under way.
        if (Faults.DripFiles is { } drip && !manifest)
        {
            context.Response.ContentType = "application/octet-stream";
            context.Response.ContentLength = bytes.Length;
            for (int i = 0; i < bytes.Length && !context.RequestAborted.IsCancellationRequested; i++)
            {
                await context.Response.Body.WriteAsync(bytes.AsMemory(i, 1), context.RequestAborted);
                await context.Response.Body.FlushAsync(context.RequestAborted);
                await drip(context.RequestAborted);
            }
            return;
        }
        if (signature)
        {
            // The added space gives a well-formed signature that does not match the manifest as
            // served, so a client fails at verifying and not at parsing.
            byte[] signed = Faults.BadSignature ? [.. bytes, (byte)' '] : bytes;
            // Holds the two ECDSA numbers side by side at fixed width, not DER: 64 bytes for a
            // P-256 key, 88 characters in Base64. The verifying side must expect the same form.
            bytes = Encoding.ASCII.GetBytes(Convert.ToBase64String(
                _signingKey.SignData(signed, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation)));
        }
        context.Response.ContentType = "application/octet-stream";
        context.Response.ContentLength = bytes.Length;
        // The version manifest is cut as well as the assets; the project manifest and its
        // signature stay whole. A 5-byte file announces 5 bytes and sends 2. The flush pushes that
        // half out before the abort drops the connection.
        if (Faults.TruncateFiles && !signature && file != ProjectFile && bytes.Length > 1)
        {
            await context.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2), context.RequestAborted);
            await context.Response.Body.FlushAsync(context.RequestAborted);
            context.Abort();
            return;
        }
        await context.Response.Body.WriteAsync(bytes, context.RequestAborted);
    }

    /// <summary>The file of a request path under the content folder; null when the path leaves it.</summary>
    private string? Resolve(string relative)
    {
        // Windows reads a backslash as a separator and a colon as a drive or stream mark. The loop
        // below also refuses empty segments, as in "a//b".
        if (string.IsNullOrEmpty(relative) || relative.Contains('\\') || relative.Contains(':'))
            return null;
        foreach (string segment in relative.Split('/'))
            if (segment.Length == 0 || segment == "." || segment == "..")
                return null;
        string root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(_options.ContentDir));
        string full = Path.GetFullPath(Path.Combine(root, relative));
        // The separator belongs to the prefix: without it "/srv/content2/x" would count as lying
        // under "/srv/content".
        return full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    private sealed record Version(string Large, int Small, string Product);

    private sealed record ClientVersion(string Large, int Small)
    {
        /// <summary>
        /// Null when the JSON does not parse, has no "data" object or carries a version that Weight
        /// rejects. A missing version becomes an empty text of weight 0, and a pkgVer that is
        /// absent or too large for an int counts as 0.
        /// </summary>
        public static ClientVersion? Read(string json)
        {
            try
            {
                using JsonDocument doc = JsonDocument.Parse(json);
                if (doc.RootElement.ValueKind != JsonValueKind.Object
                    || !doc.RootElement.TryGetProperty("data", out JsonElement data) || data.ValueKind != JsonValueKind.Object)
                    return null;
                string large = data.TryGetProperty("version", out JsonElement v) && v.ValueKind == JsonValueKind.String ? v.GetString()! : "";
                int small = data.TryGetProperty("pkgVer", out JsonElement p) && p.TryGetInt32(out int s) ? s : 0;
                return Weight(large) is null ? null : new ClientVersion(large, small);
            }
            catch (JsonException)
            {
                return null;
            }
        }
    }

    /// <summary>
    /// A missing file, broken JSON, an absent property, a wrong type or a number out of range all
    /// end as null, which Answer reports as 500.
    /// </summary>
    private Version? ReadContentVersion()
    {
        try
        {
            using JsonDocument doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_options.ContentDir, VersionFile)));
            JsonElement root = doc.RootElement;
            string large = root.GetProperty("largeVersion").GetString() ?? "";
            return Weight(large) is null ? null
                : new Version(large, root.GetProperty("smallVersion").GetInt32(), root.GetProperty("productVersion").GetString() ?? "");
        }
        catch (Exception e) when (e is IOException or JsonException or KeyNotFoundException or InvalidOperationException or FormatException)
        {
            return null;
        }
    }

    /// <summary>a × 1000000 + b × 1000 of "a.b…", 0 with one part, null when the parts are not numbers.</summary>
    private static long? Weight(string large)
    {
        // A text without a dot, the empty one included, weighs 0 even if it is no number.
        string[] parts = large.Split('.');
        if (parts.Length < 2)
            return 0;
        if (!int.TryParse(parts[0], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int a)
            || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int b))
            return null;
        // Later parts are ignored: "1.2.7" and "1.2" both give 1002000. A second part of 1000 or
        // more carries over, so "1.1000" equals "2.0". The sum is formed in int and wraps before
        // it is widened to long.
        return unchecked(a * 1000000 + b * 1000);
    }
}

/// <summary>A host lifetime that leaves the process's signals alone; the owner stops the server.</summary>
internal sealed class EmbeddedLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;

    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
