using System.Net;
using System.Net.Http.Headers;

/// <summary>
/// One HTTP transfer of the script request queue. It starts when it is made and runs on the thread
/// pool; the main thread polls <see cref="IsDone"/> and then reads the answer. Every failure (a bad
/// address, no connection, an HTTP error status, no answer within <see cref="TimeLimit"/>, an answer
/// larger than <see cref="MaxAnswerBytes"/>) ends as <see cref="Error"/>, never as an exception.
/// </summary>
public sealed class HttpTransfer : IDisposable
{
    /// <summary>Largest answer read.</summary>
    public const int MaxAnswerBytes = 16 * 1024 * 1024;

    /// <summary>Time limit of one transfer, from its start to the last byte of the answer.</summary>
    public static TimeSpan TimeLimit
    {
        get => ClientSession.Current.HttpTimeLimit;
        set => ClientSession.Current.HttpTimeLimit = value;
    }

    // Cookies are the queue's business: the client neither stores nor sends any of its own.
    private static readonly Lazy<HttpClient> s_client = new(() => new HttpClient(new SocketsHttpHandler
    {
        UseCookies = false,
        ConnectTimeout = TimeSpan.FromSeconds(10),
        PooledConnectionLifetime = TimeSpan.FromMinutes(2),
        AutomaticDecompression = DecompressionMethods.None,
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
    })
    {
        Timeout = Timeout.InfiniteTimeSpan,
    });

    private static readonly Dictionary<string, string> s_noHeaders = new();

    private readonly CancellationTokenSource m_cancel = new();
    private volatile bool m_done;
    private string m_error = "";
    private Dictionary<string, string> m_responseHeaders = s_noHeaders;
    private byte[] m_bytes = [];

    private HttpTransfer(string method, string url, byte[]? body, KeyValuePair<string, string>[] headers)
    {
        Method = method;
        Url = url ?? "";
        Body = body;
        Headers = headers;
        if (!UpdateExchange.TryUri(Url, out Uri? uri, out string error))
        {
            Finish(error, s_noHeaders, []);
            return;
        }
        _ = Task.Run(() => RunAsync(uri!));
    }

    /// <summary>A POST of <paramref name="body"/> with the given headers.</summary>
    public static HttpTransfer Post(string url, byte[] body, IReadOnlyDictionary<string, string> headers)
    {
        var copy = new KeyValuePair<string, string>[headers.Count];
        int i = 0;
        foreach (KeyValuePair<string, string> h in headers)
            copy[i++] = h;
        return new HttpTransfer("POST", url, body, copy);
    }

    /// <summary>A GET without body and without extra headers.</summary>
    public static HttpTransfer Get(string url) => new("GET", url, null, []);

    /// <summary>A new transfer of the same request (method, address, body and headers).</summary>
    public HttpTransfer Again() => new(Method, Url, Body, Headers);

    public string Method { get; }
    public string Url { get; }
    public byte[]? Body { get; }
    public KeyValuePair<string, string>[] Headers { get; }

    /// <summary>True once the transfer has ended, with an answer or with an error.</summary>
    public bool IsDone => m_done;

    /// <summary>Why the transfer failed; "" when it did not (read after <see cref="IsDone"/>).</summary>
    public string Error => m_done ? m_error : "";

    /// <summary>The answer's headers by upper-case name; empty without an answer.</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => m_done ? m_responseHeaders : s_noHeaders;

    /// <summary>The answer's bytes.</summary>
    public byte[] Bytes => m_done ? m_bytes : [];

    /// <summary>An answer came: at least one header and no error.</summary>
    public bool Succeeded => m_done && m_error.Length == 0 && m_responseHeaders.Count > 0;

    /// <summary>Abandons the transfer; an answer still on its way is dropped.</summary>
    public void Dispose()
    {
        try
        {
            m_cancel.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private void Finish(string error, Dictionary<string, string> headers, byte[] bytes)
    {
        m_error = error;
        m_responseHeaders = headers;
        m_bytes = bytes;
        m_done = true;
    }

    private async Task RunAsync(Uri uri)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(m_cancel.Token);
        limit.CancelAfter(TimeLimit);
        try
        {
            using var request = new HttpRequestMessage(Method == "POST" ? HttpMethod.Post : HttpMethod.Get, uri);
            if (Body is not null)
                request.Content = new ByteArrayContent(Body);
            foreach (KeyValuePair<string, string> h in Headers)
            {
                if (request.Content is not null && h.Key.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
                {
                    request.Content.Headers.Remove(h.Key);
                    request.Content.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
                else
                {
                    request.Headers.TryAddWithoutValidation(h.Key, h.Value);
                }
            }
            using HttpResponseMessage response = await s_client.Value
                .SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            Dictionary<string, string> headers = ReadHeaders(response);
            if (response.Content.Headers.ContentLength > MaxAnswerBytes)
            {
                Finish("the answer is larger than " + MaxAnswerBytes + " bytes", headers, []);
                return;
            }
            await using Stream stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            using var ms = new MemoryStream();
            byte[] buffer = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(buffer, limit.Token).ConfigureAwait(false)) > 0)
            {
                if (ms.Length + n > MaxAnswerBytes)
                {
                    Finish("the answer is larger than " + MaxAnswerBytes + " bytes", headers, []);
                    return;
                }
                ms.Write(buffer, 0, n);
            }
            string error = response.IsSuccessStatusCode ? "" : "HTTP " + (int)response.StatusCode + " " + response.ReasonPhrase;
            Finish(error, headers, ms.ToArray());
        }
        catch (OperationCanceledException)
        {
            Finish(m_cancel.IsCancellationRequested ? "the transfer was abandoned" : "no answer within " + TimeLimit.TotalSeconds + " s", s_noHeaders, []);
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or FormatException)
        {
            Finish(e.Message, s_noHeaders, []);
        }
    }

    /// <summary>The answer's headers by upper-case name; a repeated header keeps its first value.</summary>
    private static Dictionary<string, string> ReadHeaders(HttpResponseMessage response)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        Add(headers, response.Headers);
        Add(headers, response.Content.Headers);
        return headers;
    }

    private static void Add(Dictionary<string, string> into, HttpHeaders from)
    {
        foreach (KeyValuePair<string, IEnumerable<string>> h in from)
        {
            string name = h.Key.ToUpperInvariant();
            if (into.ContainsKey(name))
                continue;
            foreach (string value in h.Value)
            {
                into[name] = value;
                break;
            }
        }
    }
}
