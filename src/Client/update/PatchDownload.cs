using System.Buffers;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Threading.Channels;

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
    /// <summary>No bytes came within the time limit, or the file passed its deadline or came too slowly.</summary>
    ReadFailed,
    /// <summary>Stopped part-way when asked, the part file left as a killed client leaves it.</summary>
    Abandoned,
}

/// <summary>
/// One asset download, run off the main thread and watched by the hot-update task every frame. The
/// bytes go to "&lt;target&gt;.part" while their MD5 is computed; only when the whole length has arrived
/// and the MD5 matches is the part file made durable and put in place of the target, so a killed
/// client, a power loss or a bad file never destroys a good copy. The headers and every read must come
/// within the request time limit, the body within its deadline and at least at the minimum rate; a
/// download stopped by those limits keeps its part file, and the next download of the same target
/// asks only for the rest.
/// </summary>
public sealed class PatchDownload
{
    public const string PartSuffix = ".part";

    private const int BufferBytes = 64 * 1024;
    private const int NoLimitPassed = 0, DeadlinePassed = 1, RateTooLow = 2, QueueStopped = 3;
    /// <summary>How far the hash may lag behind the reads (chunks of <see cref="BufferBytes"/>).</summary>
    private const int HashQueueChunks = 32;

    private long _received;
    private int _limitPassed;
    private volatile PatchDownloadResult _result = PatchDownloadResult.Running;
    private readonly TaskCompletionSource<bool> _fetched = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly TaskCompletionSource _receiving = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private PatchDownload(string targetPath) => TargetPath = targetPath;

    public string TargetPath { get; }
    public string PartPath => TargetPath + PartSuffix;

    /// <summary>Bytes of the file received so far (any thread), those of a resumed part file included.</summary>
    public long Received => Interlocked.Read(ref _received);

    /// <summary>The content length of the answer, -1 until known.</summary>
    public long Length { get; private set; } = -1;

    public PatchDownloadResult Result => _result;
    public bool IsDone => _result != PatchDownloadResult.Running;
    public string? Error { get; private set; }

    /// <summary>
    /// True once the whole length is in (its md5 is then checked, the part file made durable and put in
    /// place): the moment a queue may read the next file's body; false once the download has ended otherwise.
    /// </summary>
    internal Task<bool> Fetched => _fetched.Task;

    /// <summary>
    /// Done once the answer is in and the body's turn has come, or once the download has ended: the
    /// moment a queue may send the next file's request, so that its answer is in hand when its turn comes.
    /// </summary>
    internal Task Receiving => _receiving.Task;

    /// <summary>Starts downloading <paramref name="url"/> into <paramref name="targetPath"/> within the limits of <paramref name="settings"/>.</summary>
    public static PatchDownload Start(Uri url, string targetPath, string expectedMd5, PatchingSettings settings)
    {
        var d = new PatchDownload(targetPath);
        _ = Task.Run(() => d.RunAsync(url, expectedMd5, settings, stopMidFile: null));
        return d;
    }

    /// <summary>A download not started yet; <see cref="RunAsync"/> runs it (for a queue of downloads).</summary>
    internal static PatchDownload Create(string targetPath) => new(targetPath);

    /// <remarks>
    /// <paramref name="stopMidFile"/>, asked after the first written bytes, can stop it there.
    /// Its body is read once <paramref name="turn"/> is done (the file before it has all its bytes);
    /// <paramref name="stopped"/> (a file before it failed) ends it as <see cref="PatchDownloadResult.Abandoned"/>
    /// unless its bytes are all in.
    /// </remarks>
    internal async Task RunAsync(Uri url, string expectedMd5, PatchingSettings settings, Func<bool>? stopMidFile, Task<bool>? turn = null, CancellationToken stopped = default)
    {
        PatchDownloadResult result;
        try
        {
            result = await DownloadAsync(url, expectedMd5, settings, stopMidFile, turn ?? Task.FromResult(true), stopped).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            Error = e.Message;
            result = PatchDownloadResult.RequestFailed;
        }
        // What came before a stall is good: the next download of the file resumes from it.
        if (result is not (PatchDownloadResult.Done or PatchDownloadResult.Abandoned or PatchDownloadResult.ReadFailed))
            PatchFiles.TryDelete(PartPath);
        _result = result;
        _receiving.TrySetResult();
        _fetched.TrySetResult(false);
    }

    private bool StoppedByQueue => Volatile.Read(ref _limitPassed) == QueueStopped;

    private async Task<PatchDownloadResult> DownloadAsync(Uri url, string expectedMd5, PatchingSettings settings, Func<bool>? stopMidFile, Task<bool> turn, CancellationToken stopped)
    {
        TimeSpan timeout = settings.RequestTimeout;
        TimeProvider clock = settings.Clock;
        using var cts = new CancellationTokenSource(timeout, clock);
        using CancellationTokenRegistration onStop = stopped.Register(() => Stop(cts, QueueStopped));
        long offset = PartLength();
        HttpResponseMessage? response = await RequestAsync(url, offset, cts.Token).ConfigureAwait(false);
        if (response is not null && offset > 0 && !Resumes(response, offset))
        {
            // The server does not continue the part file: the whole file comes again.
            offset = 0;
            if (response.StatusCode != System.Net.HttpStatusCode.OK)
            {
                response.Dispose();
                response = await RequestAsync(url, 0, cts.Token).ConfigureAwait(false);
            }
        }
        if (response is null)
        {
            if (StoppedByQueue)
            {
                Error = "stopped before the answer came";
                return PatchDownloadResult.Abandoned;
            }
            Error = LimitText(settings) ?? Error;
            return _limitPassed != NoLimitPassed ? PatchDownloadResult.ReadFailed : PatchDownloadResult.RequestFailed;
        }
        using (response)
        {
            // The body waits, its answer in hand, until the file before it has all its bytes; the time
            // limits of the body start when its turn comes.
            cts.CancelAfter(Timeout.InfiniteTimeSpan);
            bool before;
            try
            {
                before = await turn.WaitAsync(cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                before = false;
            }
            if (!before)
            {
                Error = "stopped before its turn";
                return PatchDownloadResult.Abandoned;
            }
            _receiving.TrySetResult();
            using ITimer deadline = clock.CreateTimer(_ => Stop(cts, DeadlinePassed), null, settings.DownloadDeadline, Timeout.InfiniteTimeSpan);
            long windowStart = offset;
            long floor = settings.MinimumDownloadRate <= 0 ? 0 : (long)Math.Min(long.MaxValue / 2, settings.MinimumDownloadRate * settings.DownloadRateWindow.TotalSeconds);
            using ITimer? rate = floor <= 0 ? null : clock.CreateTimer(_ =>
            {
                long now = Received;
                if (now - windowStart < floor)
                    Stop(cts, RateTooLow);
                windowStart = now;
            }, null, settings.DownloadRateWindow, settings.DownloadRateWindow);

            if (!response.IsSuccessStatusCode)
            {
                Error = "HTTP " + (int)response.StatusCode;
                return PatchDownloadResult.RequestFailed;
            }
            if (response.Content.Headers.ContentLength is not { } rest || rest < 0 || rest > int.MaxValue - offset)
            {
                Error = "the answer has no usable length";
                return PatchDownloadResult.NoLength;
            }
            long length = offset + rest;
            Length = length;
            string? folder = Path.GetDirectoryName(TargetPath);
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);

            using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
            await using (Stream body = await response.Content.ReadAsStreamAsync(cts.Token).ConfigureAwait(false))
            using (var part = new FileStream(PartPath, offset > 0 ? FileMode.Open : FileMode.Create, FileAccess.ReadWrite, FileShare.None, 0))
            {
                if (offset > 0)
                {
                    await HashPrefixAsync(part, offset, md5).ConfigureAwait(false);
                    Interlocked.Add(ref _received, offset);
                }
                // The hash follows the reads on a worker of its own, so that the next file's request can
                // go out while the last bytes of this one are still being hashed.
                var chunks = Channel.CreateBounded<ArraySegment<byte>>(new BoundedChannelOptions(HashQueueChunks) { SingleReader = true, SingleWriter = true });
                Task hashing = Task.Run(() => HashAsync(chunks.Reader, md5));
                PatchDownloadResult? ended;
                try
                {
                    ended = await ReceiveAsync(body, part, chunks.Writer, rest, length, settings, cts, stopMidFile).ConfigureAwait(false);
                }
                finally
                {
                    chunks.Writer.TryComplete();
                    await hashing.ConfigureAwait(false);
                }
                if (ended is { } result)
                    return result;
                string actual = Convert.ToHexString(md5.GetHashAndReset());
                if (!string.Equals(actual, expectedMd5.Trim(), StringComparison.OrdinalIgnoreCase))
                {
                    Error = "md5 " + actual.ToLowerInvariant() + " is not the manifest's " + expectedMd5;
                    return PatchDownloadResult.Md5Mismatch;
                }
                if (StoppedByQueue)
                    return Abandon(length, length);
                settings.MakeDurable(part);
            }
            File.Move(PartPath, TargetPath, overwrite: true);
            return PatchDownloadResult.Done;
        }
    }

    /// <summary>
    /// Reads the rest of the body into the part file, handing each chunk to the hash; null once the whole
    /// length is in (the moment a queue may read the next file's body), else how the download ended.
    /// </summary>
    private async Task<PatchDownloadResult?> ReceiveAsync(Stream body, FileStream part, ChannelWriter<ArraySegment<byte>> hash, long remaining,
        long length, PatchingSettings settings, CancellationTokenSource cts, Func<bool>? stopMidFile)
    {
        TimeSpan timeout = settings.RequestTimeout;
        while (remaining > 0)
        {
            cts.CancelAfter(timeout);
            byte[] chunk = ArrayPool<byte>.Shared.Rent(BufferBytes);
            int n;
            try
            {
                n = await body.ReadAsync(chunk.AsMemory(0, (int)Math.Min(BufferBytes, remaining)), cts.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                if (StoppedByQueue)
                    return Abandon(length - remaining, length);
                Error = LimitText(settings) ?? "no bytes within " + timeout.TotalSeconds + " s";
                return PatchDownloadResult.ReadFailed;
            }
            catch (Exception e) when (e is IOException or HttpRequestException)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                // The connection ended or was reset before the whole length arrived.
                Error = "the answer broke off after " + (length - remaining) + " of " + length + " bytes: " + e.Message;
                return PatchDownloadResult.Truncated;
            }
            if (n == 0)
            {
                ArrayPool<byte>.Shared.Return(chunk);
                Error = "the answer ended after " + (length - remaining) + " of " + length + " bytes";
                return PatchDownloadResult.Truncated;
            }
            // Unbuffered: each chunk is in the file (the page cache) before the hash may return it to the pool.
            part.Write(chunk, 0, n);
            await hash.WriteAsync(new ArraySegment<byte>(chunk, 0, n), CancellationToken.None).ConfigureAwait(false);
            remaining -= n;
            Interlocked.Add(ref _received, n);
            if (stopMidFile is not null && remaining > 0)
            {
                if (stopMidFile())
                    return Abandon(length - remaining, length);
                stopMidFile = null;
            }
        }
        _fetched.TrySetResult(true);
        return null;
    }

    private PatchDownloadResult Abandon(long received, long length)
    {
        Error = "stopped after " + received + " of " + length + " bytes";
        return PatchDownloadResult.Abandoned;
    }

    private static async Task HashAsync(ChannelReader<ArraySegment<byte>> chunks, IncrementalHash md5)
    {
        await foreach (ArraySegment<byte> chunk in chunks.ReadAllAsync().ConfigureAwait(false))
        {
            md5.AppendData(chunk);
            ArrayPool<byte>.Shared.Return(chunk.Array!);
        }
    }

    private void Stop(CancellationTokenSource cts, int limit)
    {
        if (Interlocked.CompareExchange(ref _limitPassed, limit, NoLimitPassed) != NoLimitPassed)
            return;
        try
        {
            cts.Cancel();
        }
        catch (ObjectDisposedException)
        {
        }
    }

    private string? LimitText(PatchingSettings settings) => Volatile.Read(ref _limitPassed) switch
    {
        DeadlinePassed => "the file did not arrive within " + settings.DownloadDeadline.TotalSeconds + " s",
        RateTooLow => "the file came slower than " + settings.MinimumDownloadRate + " bytes/s over " + settings.DownloadRateWindow.TotalSeconds + " s",
        _ => null,
    };

    /// <summary>The answer to a request from <paramref name="offset"/> on; null (with <see cref="Error"/>) when none came.</summary>
    private async Task<HttpResponseMessage?> RequestAsync(Uri url, long offset, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.ConnectionClose = true;
        request.Headers.AcceptEncoding.Add(new StringWithQualityHeaderValue("identity"));
        if (offset > 0)
            request.Headers.Range = new RangeHeaderValue(offset, null);
        try
        {
            return await UpdateExchange.Client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
        }
        catch (Exception e) when (e is HttpRequestException or OperationCanceledException or IOException)
        {
            Error = e is OperationCanceledException ? "no answer in time" : e.Message;
            return null;
        }
    }

    /// <summary>Whether the answer is the rest of the file from <paramref name="offset"/> on.</summary>
    private static bool Resumes(HttpResponseMessage response, long offset) =>
        response.StatusCode == System.Net.HttpStatusCode.PartialContent
        && response.Content.Headers.ContentRange is { From: { } from, Length: { } total } range
        && from == offset && range.To == total - 1
        && response.Content.Headers.ContentLength == total - offset;

    private long PartLength()
    {
        try
        {
            return File.Exists(PartPath) ? new FileInfo(PartPath).Length : 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return 0;
        }
    }

    private static async Task HashPrefixAsync(FileStream part, long length, IncrementalHash md5)
    {
        byte[] buffer = new byte[BufferBytes];
        part.Position = 0;
        long left = length;
        while (left > 0)
        {
            int n = await part.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left))).ConfigureAwait(false);
            if (n == 0)
                throw new IOException("the part file shrank while it was read");
            md5.AppendData(buffer, 0, n);
            left -= n;
        }
        part.SetLength(length);
        part.Position = length;
    }
}
