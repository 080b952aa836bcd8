/// <summary>
/// The file downloads of one road, run one after another on a worker, not paced by the frames: the next
/// file's request goes out once the answer of the one before it is in, and its body is read the moment
/// the whole length of the one before it is in (while that one's md5 is checked and it is made durable
/// and put in place); the road takes their results in order. A file
/// that ends otherwise than <see cref="PatchDownloadResult.Done"/> stops the files after it: no further file
/// starts, and the one already started after it is abandoned (its part file kept) unless its bytes are all in.
/// </summary>
public sealed class PatchDownloadQueue
{
    public readonly record struct Item(string Name, Uri Url, string TargetPath, string ExpectedMd5);

    private readonly PatchDownload?[] m_started;
    private readonly CancellationTokenSource m_stop = new();
    private Task m_worker = Task.CompletedTask;
    private int m_running;

    private PatchDownloadQueue(int count) => m_started = new PatchDownload?[count];

    /// <summary>Starts the downloads; <paramref name="stopMidFile"/> (given the file's name) can stop one part-way.</summary>
    public static PatchDownloadQueue Start(IReadOnlyList<Item> items, PatchingSettings settings, Func<string, bool>? stopMidFile)
    {
        var queue = new PatchDownloadQueue(items.Count);
        queue.m_worker = Task.Run(async () =>
        {
            Task<bool> turn = Task.FromResult(true);
            // A file that fails stops the files after it, never one before it (whose result the road takes first).
            var stopThis = CancellationTokenSource.CreateLinkedTokenSource(queue.m_stop.Token);
            for (int i = 0; i < items.Count && !stopThis.IsCancellationRequested; i++)
            {
                Item item = items[i];
                PatchDownload download = PatchDownload.Create(item.TargetPath);
                Volatile.Write(ref queue.m_started[i], download);
                Func<bool>? stop = stopMidFile is null ? null : () => stopMidFile(item.Name);
                var stopNext = CancellationTokenSource.CreateLinkedTokenSource(queue.m_stop.Token);
                Interlocked.Increment(ref queue.m_running);
                _ = download.RunAsync(item.Url, item.ExpectedMd5, settings, stop, turn, stopThis.Token).ContinueWith(_ =>
                {
                    if (download.Result != PatchDownloadResult.Done)
                        stopNext.Cancel();
                    Interlocked.Decrement(ref queue.m_running);
                }, TaskScheduler.Default);
                stopThis = stopNext;
                turn = download.Fetched;
                await download.Receiving.ConfigureAwait(false);
                if (download.IsDone && download.Result != PatchDownloadResult.Done)
                    break;
            }
        });
        return queue;
    }

    /// <summary>The download of file <paramref name="index"/> once it has started; null before.</summary>
    public PatchDownload? Started(int index) => Volatile.Read(ref m_started[index]);

    /// <summary>Whether no download of the queue runs any more.</summary>
    public bool Settled => m_worker.IsCompleted && Volatile.Read(ref m_running) == 0;

    /// <summary>Starts no further file, and abandons a running one whose bytes are not all in.</summary>
    public void Stop() => m_stop.Cancel();
}
