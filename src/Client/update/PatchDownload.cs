using System.Net.Http.Headers;
using System.Security.Cryptography;

/// <summary>How one file download ended.</summary>
public enum PatchDownloadResult
{
    Running,
    Done,
    /// <summary>No request could be made, or the server refused it.</summary>
    RequestFailed,
    /// <summary>The answer carried no usable length.</summary>
    NoLength,
    /// <summary>The body ended, or its connection broke, before its length.</summary>
    Truncated,
    /// <summary>The bytes do not have the manifest's md5.</summary>
    Md5Mismatch,
    /// <summary>No bytes came within the time limit.</summary>
    ReadFailed,
    /// <summary>Stopped part-way when asked, the part file left as a killed client leaves it.</summary>
    Abandoned,
}

/// <summary>
/// One asset download, run off the main thread and watched by the hot-update task every frame. The
/// bytes go to "&lt;target&gt;.part" while their MD5 is computed; only when the whole length has arrived
/// and the MD5 matches does the part file replace the target, so a killed client or a bad file never
/// destroys a good copy. The headers and every read must come within the time limit.
/// </summary>
public sealed class PatchDownload
{
    public const string PartSuffix = ".part";

    private long _received;
    private volatile PatchDownloadResult _result = PatchDownloadResult.Running;

    private PatchDownload(string targetPath) => TargetPath = targetPath;

    public string TargetPath { get; }
    public string PartPath => TargetPath + PartSuffix;

    /// <summary>Bytes received so far (any thread).</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>The content length of the answer, -1 until known.</summary>
    public long Length { get; private set; } = -1;

    public PatchDownloadResult Result => _result;
    public bool IsDone => _result != PatchDownloadResult.Running;
    public string? Error { get; private set; }

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="targetPath"/>.</summary>
    /// <remarks><paramref name="stopMidFile"/>, asked after the first written bytes, can stop it there.</remarks>
    public static PatchDownload Start(Uri url, string targetPath, string expectedMd5, TimeSpan timeout, Func<bool>? stopMidFile = null)
    {
        var d = new PatchDownload(targetPath);
        _ = Task.Run(() => d.RunAsync(url, expectedMd5, timeout, stopMidFile));
        return d;
    }

    private async Task RunAsync(Uri url, string expectedMd5, TimeSpan timeout, Func<bool>? stopMidFile)
    {
        PatchDownloadResult result;
        try
        {
            result = await DownloadAsync(url, expectedMd5, timeout, stopMidFile).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Error = e.Message;
            result = PatchDownloadResult.RequestFailed;
        }
        if (result is not (PatchDownloadResult.Done or PatchDownloadResult.Abandoned))
            PatchFiles.TryDelete(PartPath);
        _result = result;
    }

    private async Task<PatchDownloadResult> DownloadAsync(Uri url, string expectedMd5, TimeSpan timeout, Func<bool>? stopMidFile)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        using var cts = new CancellationTokenSource(timeout);
        HttpResponseMessage response;
        try
        {
            response = await UpdateExchange.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Error = e is OperationCanceledException ? "no answer within " + timeout.TotalSeconds + " s" : e.Message;
            return PatchDownloadResult.RequestFailed;
        }
        using (response)
        {
            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP " + (int)response.StatusCode;
                return PatchDownloadResult.RequestFailed;
            }
            if (response.Content.Headers.ContentLength is not { } length || length < 0 || length > int.MaxValue)
            {
                Error = "the answer has no usable length";
                return PatchDownloadResult.NoLength;
            }
            Length = length;
            string? folder = Path.GetDirectoryName(TargetPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            await using (var part = new FileStream(PartPath, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true))
            {
                byte[] buffer = new byte[64 * 1024];
                long remaining = length;
                while (remaining > 0)
                {
                    cts.CancelAfter(timeout);
                    int n;
                    try
                    {
                        n = await body.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, remaining)), cts.Token).ConfigureAwait(false);
                    }
                    catch (OperationCanceledException)
                    {
                        Error = "no bytes within " + timeout.TotalSeconds + " s";
                        return PatchDownloadResult.ReadFailed;
                    }
                    catch (Exception e) when (e is IOException or HttpRequestException)
                    {
                        // The connection ended or was reset before the whole length arrived.
                        Error = "the answer broke off after " + (length - remaining) + " of " + length + " bytes: " + e.Message;
                        return PatchDownloadResult.Truncated;
                    }
                    if (n == 0)
                    {
                        Error = "the answer ended after " + (length - remaining) + " of " + length + " bytes";
                        return PatchDownloadResult.Truncated;
                    }
                    md5.AppendData(buffer, 0, n);
                    await part.WriteAsync(buffer.AsMemory(0, n), CancellationToken.None).ConfigureAwait(false);
                    remaining -= n;
                    Interlocked.Add(ref _received, n);
                    if (stopMidFile is not null && remaining > 0)
                    {
                        await part.FlushAsync(CancellationToken.None).ConfigureAwait(false);
                        if (stopMidFile())
                        {
                            Error = "stopped after " + (length - remaining) + " of " + length + " bytes";
                            return PatchDownloadResult.Abandoned;
                        }
                        stopMidFile = null;
                    }
                }
                await part.FlushAsync(CancellationToken.None).ConfigureAwait(false);
                part.Flush(flushToDisk: true);
            }
            string actual = Convert.ToHexString(md5.GetHashAndReset());
            if (!string.Equals(actual, expectedMd5.Trim(), StringComparison.OrdinalIgnoreCase))
            {
                Error = "md5 " + actual.ToLowerInvariant() + " is not the manifest's " + expectedMd5;
                return PatchDownloadResult.Md5Mismatch;
            }
            File.Move(PartPath, TargetPath, overwrite: true);
            return PatchDownloadResult.Done;
        }
    }
}
