using System.Net;
using System.Text;
using System.Text.Json;
using Engine.Crypto;

/// <summary>The result of one request: the answer bytes, or why there are none.</summary>
public sealed class FetchResult
{
    public byte[]? Body { get; init; }
    public string? Error { get; init; }
    /// <summary>True when the server answered with an HTTP error status (not a network failure).</summary>
    public bool HttpError { get; init; }
    public bool Ok => Error is null && Body is not null;
}

/// <summary>
/// The HTTP requests of the hot update: the enciphered update check and plain GETs of manifests. Each
/// request has a time limit and a cap on the answer size; every failure comes back as a result, never
/// as a hang or an exception.
/// </summary>
public static class UpdateExchange
{
    /// <summary>Largest answer read whole (the update answer, a manifest or its signature).</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    /// <summary>The one client of the hot update; each request carries its own time limit.</summary>
    public static HttpClient Client => s_client.Value;

    /// <summary>The request JSON: {"data":{channelId, version, pkgVer, producVer, md5},"sign":"","ts":0}.</summary>
    public static byte[] CombineData(int channelId, string version, int pkgVer, string producVer, string md5)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, PatchJson.WriterOptions))
        {
            w.WriteStartObject();
            w.WriteStartObject("data");
            w.WriteNumber("channelId", channelId);
            w.WriteString("version", version);
            w.WriteNumber("pkgVer", pkgVer);
            w.WriteString("producVer", producVer);
            w.WriteString("md5", md5);
            w.WriteEndObject();
            w.WriteString("sign", "");
            w.WriteNumber("ts", 0);
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    /// <summary>The body of an enciphered request: the UTF-8 bytes of the Base64 text of the cipher.</summary>
    public static byte[] Encipher(byte[] plain, string key) =>
        Encoding.ASCII.GetBytes(Convert.ToBase64String(Xxtea.Encrypt(plain, key)));

    /// <summary>
    /// Reads an enciphered answer: Base64 text, deciphered, strict UTF-8. Null with the reason when any
    /// step fails.
    /// </summary>
    public static string? Decipher(byte[] answer, string key, out string error)
    {
        error = "";
        string text;
        try
        {
            text = new UTF8Encoding(false, true).GetString(answer).Trim();
        }
        catch (DecoderFallbackException)
        {
            error = "the answer is not text";
            return null;
        }
        if (text.Length == 0)
        {
            error = "the answer is empty";
            return null;
        }
        byte[] raw;
        try
        {
            raw = Convert.FromBase64String(text);
        }
        catch (FormatException)
        {
            error = "the answer is not Base64 text";
            return null;
        }
        byte[]? plain = Xxtea.Decrypt(raw, key);
        if (plain is null || plain.Length == 0)
        {
            error = "the answer does not decipher under the key";
            return null;
        }
        try
        {
            return new UTF8Encoding(false, true).GetString(plain);
        }
        catch (DecoderFallbackException)
        {
            error = "the deciphered answer is not UTF-8 text";
            return null;
        }
    }

    /// <summary>POSTs the enciphered request JSON to <paramref name="url"/>.</summary>
    public static Task<FetchResult> PostAsync(string url, byte[] body, TimeSpan timeout)
    {
        if (!TryUri(url, out Uri? uri, out string error))
            return Task.FromResult(new FetchResult { Error = error });
        var request = new HttpRequestMessage(HttpMethod.Post, uri)
        {
            Content = new ByteArrayContent(body),
        };
        request.Content.Headers.TryAddWithoutValidation("Content-Type", "application/json");
        return SendAsync(request, timeout);
    }

    /// <summary>GETs <paramref name="url"/> and reads the whole answer.</summary>
    public static Task<FetchResult> GetAsync(string url, TimeSpan timeout)
    {
        if (!TryUri(url, out Uri? uri, out string error))
            return Task.FromResult(new FetchResult { Error = error });
        var request = new HttpRequestMessage(HttpMethod.Get, uri);
        request.Headers.ConnectionClose = true;
        return SendAsync(request, timeout);
    }

    public static bool TryUri(string url, out Uri? uri, out string error)
    {
        error = "";
        if (Uri.TryCreate(url, UriKind.Absolute, out uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
            return true;
        uri = null;
        error = "\"" + url + "\" is not an http address";
        return false;
    }

    private static async Task<FetchResult> SendAsync(HttpRequestMessage request, TimeSpan timeout)
    {
        using (request)
        using (var cts = new CancellationTokenSource(timeout))
        {
            try
            {
                using HttpResponseMessage response = await Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!response.IsSuccessStatusCode)
                    return new FetchResult { Error = "HTTP " + (int)response.StatusCode, HttpError = true };
                long? length = response.Content.Headers.ContentLength;
                if (length > MaxAnswerBytes)
                    return new FetchResult { Error = "the answer is larger than " + MaxAnswerBytes + " bytes" };
                await using Stream stream = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false);
                using var ms = new MemoryStream();
                byte[] buffer = new byte[16 * 1024];
                int n;
                while ((n = await stream.ReadAsync(buffer, cts.Token).ConfigureAwait(false)) > 0)
                {
                    if (ms.Length + n > MaxAnswerBytes)
                        return new FetchResult { Error = "the answer is larger than " + MaxAnswerBytes + " bytes" };
                    ms.Write(buffer, 0, n);
                }
                if (length is { } expected && ms.Length != expected)
                    return new FetchResult { Error = "the answer ended after " + ms.Length + " of " + expected + " bytes" };
                if (ms.Length == 0)
                    return new FetchResult { Error = "no answer text" };
                return new FetchResult { Body = ms.ToArray() };
            }
            catch (OperationCanceledException)
            {
                return new FetchResult { Error = "no answer within " + timeout.TotalSeconds + " s" };
            }
            catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
            {
                return new FetchResult { Error = e.Message };
            }
        }
    }
}
