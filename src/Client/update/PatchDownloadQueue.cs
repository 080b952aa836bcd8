/// <summary>
/// The file downloads of one road, run one after another on a worker so that the next file starts the
/// moment the bytes of the one before it are in and checked (while that one is made durable and put in
/// place), not on the next frame; the road takes their results in order. The queue stops at the first
/// file that ends otherwise than <see cref="PatchDownloadResult.Done"/> before the next starts, or when told.
/// </summary>
public sealed class PatchDownloadQueue
{
    public readonly record struct Item(string Name, Uri Url, string TargetPath, string ExpectedMd5);

    private readonly PatchDownload?[] m_started;
    private volatile bool m_stopped;

    private PatchDownloadQueue(int count) => m_started = new PatchDownload?[count];

    /// <summary>Starts the downloads; <paramref name="stopMidFile"/> (given the file's name) can stop one part-way.</summary>
    public static PatchDownloadQueue Start(IReadOnlyList<Item> items, PatchingSettings settings, Func<string, bool>? stopMidFile)
    {
        var queue = new PatchDownloadQueue(items.Count);
        _ = Task.Run(async () =>
        {
            for (int i = 0; i < items.Count && !queue.m_stopped; i++)
            {
                Item item = items[i];
                PatchDownload download = PatchDownload.Create(item.TargetPath);
                Volatile.Write(ref queue.m_started[i], download);
                Func<bool>? stop = stopMidFile is null ? null : () => stopMidFile(item.Name);
                _ = download.RunAsync(item.Url, item.ExpectedMd5, settings, stop);
                await download.Fetched.ConfigureAwait(false);
                if (download.IsDone && download.Result != PatchDownloadResult.Done)
                    break;
            }
        });
        return queue;
    }

    /// <summary>The download of file <paramref name="index"/> once it has started; null before.</summary>
    public PatchDownload? Started(int index) => Volatile.Read(ref m_started[index]);

    /// <summary>Starts no further file (the one running goes on to its end).</summary>
    public void Stop() => m_stopped = true;
}
