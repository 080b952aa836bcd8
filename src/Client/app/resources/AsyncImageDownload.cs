/*
 * Puts web pictures into UI images, choosing between a download and the cached file. SetAsyncImage
 * hides the image and starts one of two tasks. Each polls a PictureJob once per frame, then turns
 * its texture into a sprite and makes the image opaque. The single component is created on first
 * use of Instance, and its reference lives in the current ClientSession.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// Shows pictures named by a web address in UI images through the web image cache, with the built-in
/// "placeholder" sprite (transparent) while a picture loads. One per process, kept across scene loads.
/// </summary>
public class AsyncImageDownload : Behaviour
{
    public Sprite? placeholder;

    private static AsyncImageDownload? _instance
    {
        get => ClientSession.Current.ImageDownload;
        set => ClientSession.Current.ImageDownload = value;
    }

    public static AsyncImageDownload GetInstance() => Instance;

    public static AsyncImageDownload Instance
    {
        get
        {
            // A destroyed component counts as missing, so the next access builds and initialises a
            // new one.
            if (_instance is null || !EngineObject.IsAlive(_instance))
            {
                var go = new GameObject("AsyncImageDownload");
                _instance = go.AddComponent<AsyncImageDownload>();
                DontDestroyOnLoad(go);
                _instance.Init();
            }
            return _instance;
        }
    }

    public string path => WebImageCache.Folder;

    public bool Init()
    {
        try
        {
            Directory.CreateDirectory(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The failure is only logged; the placeholder is still loaded and the result is true
            // either way.
            EngineConsole.LogError("The image cache folder " + path + " cannot be made: " + e.Message);
        }
        // A sprite that is already assigned is kept.
        placeholder ??= BuiltinResources.Load<Sprite>("placeholder");
        return true;
    }

    public void SetAsyncImage(string url, Image image)
    {
        if (image is null || !EngineObject.IsAlive(image))
            return;
        image.Sprite = placeholder;
        // Alpha 0 hides the image until a task sets it to 255, so a failed load leaves it
        // transparent.
        image.Color = new Color32(255, 255, 255, 0);
        // DownloadImage stores to this same path, so a later request for the same url takes the
        // local branch.
        if (File.Exists(WebImageCache.FilePath(path, url)))
            StartTask(LoadLocalImage(url, image));
        else
            StartTask(DownloadImage(url, image));
    }

    public IEnumerator DownloadImage(string url, Image image)
    {
        EngineConsole.Log("downloading new image:" + path + WebImageCache.HashText(url));
        PictureJob job = WebImageCache.Download(url, WebImageCache.FilePath(path, url));
        while (!job.IsDone)
            yield return null;
        // The image may have been destroyed during the frames spent waiting.
        if (!EngineObject.IsAlive(image))
            yield break;
        if (job.Texture(WebImageCache.HashText(url)) is not { } texture)
        {
            EngineConsole.LogError("The picture " + url + " was not stored: " + job.Error);
            yield break;
        }
        image.Sprite = WebImageCache.MakeSprite(texture);
        image.Color = new Color32(255, 255, 255, 255);
    }

    public IEnumerator LoadLocalImage(string url, Image image)
    {
        string file = WebImageCache.FilePath(path, url);
        EngineConsole.Log("getting local image:" + "file://" + file);
        PictureJob job = WebImageCache.ReadFile(file);
        while (!job.IsDone)
            yield return null;
        // Unlike a failed download, a failed read ends here without a log entry.
        if (!EngineObject.IsAlive(image) || job.Texture(WebImageCache.HashText(url)) is not { } texture)
            yield break;
        image.Sprite = WebImageCache.MakeSprite(texture);
        image.Color = new Color32(255, 255, 255, 255);
    }

    protected override void OnDestroy()
    {
        // Destroying a component that is not the registered one leaves the session's reference in
        // place.
        if (_instance == this)
            _instance = null;
    }
}
