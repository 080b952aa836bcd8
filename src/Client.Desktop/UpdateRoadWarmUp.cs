using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;

namespace Client.Desktop;

/// <summary>
/// The road's first update check against configured servers pays one-time set-up on the main
/// thread: the first request through the update client, the cipher and the first manifest signature
/// check. Going through each once on a worker while the window opens moves that cost off the road.
/// Nothing reaches the configured servers: the request goes to a one-shot listener on the loopback
/// address that answers it at once. (The local run warms against its own server instead.)
/// </summary>
internal static class UpdateRoadWarmUp
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(5);

    public static Task Start(AppSettings client)
    {
        string key = client.EncryptKey, publicKeyPem = client.ManifestPublicKey;
        return Task.Run(async () =>
        {
            try
            {
                WarmLocalParts(key, publicKeyPem);
                await WarmRequestAsync().ConfigureAwait(false);
            }
            catch (Exception e) when (e is IOException or SocketException or HttpRequestException or OperationCanceledException
                                       or CryptographicException or InvalidOperationException or FormatException or ArgumentException)
            {
                // only a head start; the road does all of this itself
            }
        });
    }

    private static void WarmLocalParts(string key, string publicKeyPem)
    {
        if (key.Length > 0)
        {
            byte[] sealedBody = UpdateExchange.Encipher(UpdateExchange.CombineData(0, "0.0.0", 0, "0.0.0", ""), key);
            UpdateExchange.Decipher(sealedBody, key, out _);
        }
        MD5.HashData(ReadOnlySpan<byte>.Empty);
        if (publicKeyPem.Length > 0 && ManifestSignature.LoadPublicKey(publicKeyPem, out _) is { } publicKey)
            using (publicKey)
                ManifestSignature.Verify("{}"u8, Convert.ToBase64String(new byte[64]), publicKey);
    }

    // One GET through the update client to a listener of our own that answers a fixed, empty-bodied reply.
    private static async Task WarmRequestAsync()
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start(1);
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            Task<FetchResult> fetch = UpdateExchange.GetAsync("http://127.0.0.1:" + port + "/", Limit);
            using var cts = new CancellationTokenSource(Limit);
            using (TcpClient peer = await listener.AcceptTcpClientAsync(cts.Token).ConfigureAwait(false))
            {
                NetworkStream stream = peer.GetStream();
                await ReadHeadAsync(stream, cts.Token).ConfigureAwait(false);
                await stream.WriteAsync("HTTP/1.1 200 OK\r\nContent-Length: 1\r\nConnection: close\r\n\r\n-"u8.ToArray(), cts.Token)
                    .ConfigureAwait(false);
            }
            await fetch.ConfigureAwait(false);
        }
        finally
        {
            listener.Stop();
        }
    }

    private static async Task ReadHeadAsync(NetworkStream stream, CancellationToken cancel)
    {
        var head = new StringBuilder();
        byte[] buffer = new byte[1024];
        while (head.Length < 16 * 1024)
        {
            int n = await stream.ReadAsync(buffer, cancel).ConfigureAwait(false);
            if (n == 0)
                return;
            head.Append(Encoding.ASCII.GetString(buffer, 0, n));
            if (head.ToString().Contains("\r\n\r\n", StringComparison.Ordinal))
                return;
        }
    }
}
