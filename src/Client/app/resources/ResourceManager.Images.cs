using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Pictures named by a web address, through the web image cache shared with <see cref="AsyncImageDownload"/>.</summary>
public partial class ResourceManager
{
    /// <summary>Shows the picture at the address in the image once it is there; the image is not touched before.</summary>
    public void LoadImageAsnc(string url, Image image)
    {
        string folder = WebImageCache.Folder;
        if (!PathUtils.IsDirectory(folder))
            PathUtils.CreateDirectory(folder);
        if (PathUtils.IsPersistentFileExists(WebImageCache.FilePath(folder, url)))
            StartTask(LoadLocalImage(url, folder, image));
        else
            StartTask(DownloadImage(url, folder, image));
    }

    public IEnumerator DownloadImage(string url, string path, Image image)
    {
        PictureJob job = WebImageCache.Download(url, WebImageCache.FilePath(path, url));
        while (!job.IsDone)
            yield return null;
        if (job.Texture(WebImageCache.HashText(url)) is not { } texture)
        {
            AppFacade.Instance.LogMgr?.LogError("The picture " + url + " was not stored: " + job.Error);
            yield break;
        }
        if (EngineObject.IsAlive(image))
            image.Sprite = WebImageCache.MakeSprite(texture);
    }

    public IEnumerator LoadLocalImage(string url, string path, Image image)
    {
        PictureJob job = WebImageCache.ReadFile(WebImageCache.FilePath(path, url));
        while (!job.IsDone)
            yield return null;
        if (job.Texture(WebImageCache.HashText(url)) is { } texture && EngineObject.IsAlive(image))
            image.Sprite = WebImageCache.MakeSprite(texture);
    }
}
