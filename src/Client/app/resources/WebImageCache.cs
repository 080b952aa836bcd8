using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;

/// <summary>
/// The file cache of pictures named by a web address, shared by <see cref="AsyncImageDownload"/> and
/// <see cref="ResourceManager.LoadImageAsnc"/>: persistent folder + "/ImageCache/" + the decimal text of
/// a fixed 32-bit hash of the address. A file holds only a picture that decoded, re-encoded as PNG and
/// written through a temporary file; an error status, an answer that is no picture or is too large,
/// or a transfer that does not end in time stores nothing. Reading, decoding and writing run off the
/// main thread; the main thread polls the <see cref="PictureJob"/>.
/// </summary>
public static class WebImageCache
{
    public const string FolderName = "/ImageCache/";

    public const int DefaultMaxPictureBytes = 8 * 1024 * 1024;

    /// <summary>Largest picture answer taken into the cache.</summary>
    public static int MaxPictureBytes
    {
        get => ClientSession.Current.MaxPictureBytes;
        set => ClientSession.Current.MaxPictureBytes = value;
    }

    /// <summary>
    /// The pixels that pictures decoding at once may hold together (64 Mi: one picture of the largest
    /// size, 256 MiB of RGBA); past it a picture waits its turn, and a larger one fails.
    /// </summary>
    public static long MaxDecodingPixels
    {
        get => Volatile.Read(ref ClientSession.Current.PictureDecoding).Capacity;
        set => Volatile.Write(ref ClientSession.Current.PictureDecoding, new PixelBudget(value > 0 ? value : ImageCodec.DefaultMaxPixels));
    }

    public static string Folder => AppPaths.PersistentDataPath + FolderName;

    /// <summary>The FNV-1a hash of the address's UTF-8 bytes as a signed 32-bit number: the same in every run.</summary>
    public static int Hash(string url)
    {
        uint h = 2166136261;
        foreach (byte b in Encoding.UTF8.GetBytes(url ?? ""))
        {
            h ^= b;
            h *= 16777619;
        }
        return unchecked((int)h);
    }

    public static string HashText(string url) => Hash(url).ToString(CultureInfo.InvariantCulture);

    public static string FilePath(string folder, string url) => folder + HashText(url);

    /// <summary>Only absolute http and https addresses are fetched.</summary>
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>
    /// The one place pictures are decoded: the header's size takes its share of the decoding budget
    /// first, and <paramref name="after"/> (the cache write) runs before the share is given back.
    /// </summary>
    internal static async Task<(int Width, int Height, byte[] Rgba)> DecodeAsync(byte[] bytes, Action<(int Width, int Height, byte[] Rgba)>? after = null)
    {
        var (width, height) = ImageCodec.ReadSize(bytes);
        using PixelBudget.Lease lease = await Volatile.Read(ref ClientSession.Current.PictureDecoding).AcquireAsync((long)width * height).ConfigureAwait(false);
        var picture = ImageCodec.Decode(bytes);
        after?.Invoke(picture);
        return picture;
    }

    /// <summary>Reads and decodes a cache file.</summary>
    public static PictureJob ReadFile(string path) => PictureJob.Run(async () =>
    {
        byte[] bytes = await File.ReadAllBytesAsync(path).ConfigureAwait(false);
        return await DecodeAsync(bytes).ConfigureAwait(false);
    });

    /// <summary>Downloads the address and, once it is a picture, stores it under <paramref name="path"/>.</summary>
    public static PictureJob Download(string url, string path)
    {
        if (!IsWebAddress(url))
            return PictureJob.Failed("refused to fetch a picture from " + url + ": only http and https addresses are fetched");
        HttpTransfer transfer = HttpTransfer.Get(url);
        return PictureJob.After(transfer, t =>
        {
            if (t.Error.Length > 0)
                throw new InvalidDataException(t.Error);
            if (t.Bytes.Length > MaxPictureBytes)
                throw new InvalidDataException("the picture is larger than " + MaxPictureBytes + " bytes");
            return DecodeAsync(t.Bytes, picture => Store(path, ImageCodec.EncodePng(picture.Width, picture.Height, picture.Rgba)));
        });
    }

    /// <summary>Writes through a temporary file of its own, so two displays of one address never meet half way.</summary>
    private static void Store(string path, byte[] png)
    {
        string? folder = Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(folder))
            Directory.CreateDirectory(folder);
        string temp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        try
        {
            File.WriteAllBytes(temp, png);
            File.Move(temp, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(temp))
                File.Delete(temp);
        }
    }

    /// <summary>A sprite over the whole texture with its pivot at the lower-left corner.</summary>
    public static Sprite MakeSprite(Texture2D texture) =>
        new(texture.Name, texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0f, 1f), Vector4.zero);
}

/// <summary>A picture read or download on the thread pool; poll <see cref="IsDone"/> on the main thread.</summary>
public sealed class PictureJob
{
    private Task<(int Width, int Height, byte[] Rgba)>? m_task;
    private string? m_failure;

    private PictureJob() { }

    public bool IsDone => m_failure is not null || m_task is { IsCompleted: true };

    /// <summary>Why it failed; "" when it did not (read once done).</summary>
    public string Error => m_failure ?? (m_task is { IsFaulted: true } t ? Describe(t.Exception!) : m_task is { IsCanceled: true } ? "cancelled" : "");

    /// <summary>The picture as a texture; null when the job failed.</summary>
    public Texture2D? Texture(string name)
    {
        if (!IsDone || Error.Length > 0)
            return null;
        var (w, h, rgba) = m_task!.Result;
        return new Texture2D(name, w, h, rgba);
    }

    internal static PictureJob Failed(string error) => new() { m_failure = error };

    internal static PictureJob Run(Func<Task<(int, int, byte[])>> work) => new() { m_task = Task.Run(work) };

    internal static PictureJob After(HttpTransfer transfer, Func<HttpTransfer, Task<(int, int, byte[])>> work) =>
        new() { m_task = Task.Run(async () =>
        {
            while (!transfer.IsDone)
                await Task.Delay(5).ConfigureAwait(false);
            return await work(transfer).ConfigureAwait(false);
        }) };

    private static string Describe(AggregateException e) => e.InnerException?.Message ?? e.Message;
}
