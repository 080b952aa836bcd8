using System.Security.Cryptography;
using BenchmarkDotNet.Attributes;
using LocalServer;

namespace Bench;

/// <summary>
/// One content file from the local content server on loopback: the hot update's download (md5 while it
/// streams, a part file made durable and put in place) beside a plain HTTP copy of the same file to disk,
/// the most a client could do. The allocations per download stay the same as the file grows: the file
/// is streamed through one buffer, never held. bench/hotupdate.sh measures whole versions against curl.
/// </summary>
[MemoryDiagnoser]
public class HotUpdateDownloadBenchmarks
{
    [Params(2, 32)]
    public int Megabytes;

    private string m_root = "";
    private LocalUpdateServer? m_server;
    private Uri m_url = null!;
    private string m_md5 = "";
    private string m_target = "";
    private readonly PatchingSettings m_settings = new();
    private readonly HttpClient m_client = new();

    [GlobalSetup]
    public void Setup()
    {
        m_root = Path.Combine(Path.GetTempPath(), "hotupdate-bench-" + Guid.NewGuid().ToString("N"));
        string folder = Path.Combine(m_root, "update", "0.1.2");
        Directory.CreateDirectory(folder);
        var bytes = new byte[Megabytes * 1024 * 1024];
        new Random(7).NextBytes(bytes);
        File.WriteAllBytes(Path.Combine(folder, "extra.bundle"), bytes);
        m_md5 = Convert.ToHexStringLower(MD5.HashData(bytes));
        m_server = new LocalUpdateServer(new LocalServerOptions { Port = 0, ContentDir = Path.Combine(m_root, "update"), EncryptKey = "k3y" });
        Uri address = m_server.StartAsync().GetAwaiter().GetResult();
        m_url = new Uri(address, "Android/0.1.2/extra.bundle");
        m_target = Path.Combine(m_root, "persistent", "extra.bundle");
        Directory.CreateDirectory(Path.GetDirectoryName(m_target)!);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_server?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        m_client.Dispose();
        Directory.Delete(m_root, recursive: true);
    }

    [Benchmark(Baseline = true)]
    public async Task PlainCopyToFile()
    {
        using HttpResponseMessage response = await m_client.GetAsync(m_url, HttpCompletionOption.ResponseHeadersRead);
        await using Stream body = await response.Content.ReadAsStreamAsync();
        await using var file = new FileStream(m_target, FileMode.Create, FileAccess.Write, FileShare.None, 64 * 1024, useAsync: true);
        await body.CopyToAsync(file);
    }

    [Benchmark]
    public async Task HotUpdateDownload()
    {
        PatchDownload download = PatchDownload.Start(m_url, m_target, m_md5, m_settings);
        while (!download.IsDone)
            await Task.Delay(1);
        if (download.Result != PatchDownloadResult.Done)
            throw new InvalidOperationException(download.Error);
    }
}
