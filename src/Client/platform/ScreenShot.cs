using System.Collections;
using System.Globalization;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>How <see cref="ScreenShot"/> turns design pixels into screen pixels.</summary>
public enum ScalerType
{
    /// <summary>Screen height / reference height.</summary>
    Vertical = 0,

    /// <summary>Screen width / reference width.</summary>
    Horizontal = 1,
}

/// <summary>
/// Captures a rectangle of the rendered screen (normally one UI element's area less margins) at the
/// end of a frame, writes it as a PNG file and hands the bytes and the texture to callbacks. A
/// rectangle left empty by the margins captures nothing and reports the path "".
/// </summary>
public class ScreenShot : Behaviour
{
    public delegate void FinishedCallback(string imagePath);

    public delegate void OnSaveCallback(byte[] data);

    public delegate void ShotTexture2DGetter(Texture2D data);

    private bool isShoting;
    private RectTransform? targetTrans;
    private ScalerType type = ScalerType.Vertical;
    public Rect shotRect;
    public string savePath = "Images";
    private string? imagePath;
    private FinishedCallback? finishedCallback;
    public int preferedWidth = 1080;
    public int preferedHeight = 2160;
    public float offsetTop, offsetBottom, offsetLeft, offsetRight;
    public float ratio;
    private string? customPath;
    private OnSaveCallback? onSaveCallback;
    private ShotTexture2DGetter? shotTexture2DGetter;

    /// <summary>The clock of the file names (local time).</summary>
    internal Func<DateTime> Now { get; set; } = () => DateTime.Now;

    public bool IsShoting => isShoting;
    public ScalerType Type { get => type; set => type = value; }
    public string? ImagePath => imagePath;
    public string? CustomPath { get => customPath; set => customPath = value; }

    /// <summary>The margins (top, bottom, left, right) in design pixels.</summary>
    public Vector4 Offset
    {
        set
        {
            offsetTop = value.x;
            offsetBottom = value.y;
            offsetLeft = value.z;
            offsetRight = value.w;
        }
    }

    public ShotTexture2DGetter? TextureGetter { set => shotTexture2DGetter = value; }

    protected override void Awake()
    {
        if (GameObject.Find("GameMain/UIRoot")?.GetComponent<CanvasScaler>() is { } scaler)
        {
            preferedWidth = (int)scaler.ReferenceResolution.x;
            preferedHeight = (int)scaler.ReferenceResolution.y;
        }
        ResetRatio();
        if (shotRect.width == 0f || shotRect.height == 0f)
        {
            shotRect = new Rect(0, 0, Screen.Width, Screen.Height);
            return;
        }
        float w = shotRect.width, h = shotRect.height, r = ratio;
        shotRect = new Rect(r * offsetLeft + (Screen.Width - w * r) * 0.5f, r * offsetBottom + (Screen.Height - h * r) * 0.5f,
            (w - offsetLeft - offsetRight) * r, (h - offsetBottom - offsetTop) * r);
    }

    public void ResetRatio()
    {
        if (type == ScalerType.Vertical && preferedHeight > 0)
            ratio = (float)Screen.Height / preferedHeight;
        else if (type == ScalerType.Horizontal && preferedWidth > 0)
            ratio = (float)Screen.Width / preferedWidth;
    }

    /// <summary>Takes the element's area, taken to be anchored at the centre of a full-screen UI, less the margins.</summary>
    public void InitRectByTransform(RectTransform? rect)
    {
        targetTrans = rect;
        if (targetTrans is null)
            return;
        ResetRatio();
        float r = ratio;
        Vector2 size = targetTrans.Rect.size, at = targetTrans.AnchoredPosition;
        shotRect = new Rect(
            (Screen.Width - size.x * r) * 0.5f + at.x * r + offsetLeft * r,
            (Screen.Height - size.y * r) * 0.5f + at.y * r + offsetBottom * r,
            (size.x - offsetLeft - offsetRight) * r,
            (size.y - offsetBottom - offsetTop) * r);
    }

    /// <summary>Starts one capture at the end of this frame; nothing while one runs.</summary>
    public void Shot()
    {
        if (isShoting)
            return;
        isShoting = true;
        StartTask(Capture());
    }

    public void RegisterSaveCallback(OnSaveCallback? callback) => onSaveCallback = callback;

    /// <summary>Calls the finish callback with the path once the capture has ended (looked at now, then every frame).</summary>
    public void RegisterAndExecuteFinishCallback(FinishedCallback? callback)
    {
        finishedCallback = callback;
        StartTask(WaitForFinish());
    }

    private IEnumerator WaitForFinish()
    {
        while (isShoting)
            yield return null;
        finishedCallback?.Invoke(imagePath ?? "");
    }

    private IEnumerator Capture()
    {
        try
        {
            yield return Wait.EndOfFrame;
            int w = (int)shotRect.width, h = (int)shotRect.height;
            if (w <= 0 || h <= 0)
            {
                AppFacade.Instance.LogMgr?.LogWarning("ScreenShot: the rectangle " + shotRect + " is empty; nothing is captured");
                imagePath = "";
                yield break;
            }
            var texture = new Texture2D("ScreenShot", w, h);
            ScreenReadbackRequest read = texture.ReadPixels(new Rect(shotRect.x, shotRect.y, w, h), 0, 0);
            while (!read.IsDone)
                yield return null;
            if (read.Error is { } error)
            {
                AppFacade.Instance.LogMgr?.LogError("ScreenShot: the screen could not be read: " + error);
                imagePath = "";
                yield break;
            }
            // The capture is opaque RGB.
            byte[] pixels = texture.Pixels;
            for (int i = 3; i < pixels.Length; i += 4)
                pixels[i] = 255;
            byte[] png = ImageCodec.EncodePng(w, h, pixels);
            string folder = (customPath ?? AppPaths.PersistentDataPath) + "/" + savePath + "/";
            string file;
            try
            {
                Directory.CreateDirectory(folder);
                file = FreeName(folder, Now().ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture));
                string temp = file + ".tmp";
                File.WriteAllBytes(temp, png);
                File.Move(temp, file, overwrite: false);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                AppFacade.Instance.LogMgr?.LogError("ScreenShot: the picture could not be written to " + folder + ": " + e.Message);
                imagePath = "";
                yield break;
            }
            imagePath = file;
            onSaveCallback?.Invoke(png);
            shotTexture2DGetter?.Invoke(texture);
        }
        finally
        {
            isShoting = false;
        }
    }

    /// <summary>The time stamp's file name, or with "_1", "_2", ... when a capture of the same second is there.</summary>
    private static string FreeName(string folder, string stamp)
    {
        string file = folder + stamp + ".png";
        for (int n = 1; File.Exists(file); n++)
            file = folder + stamp + "_" + n.ToString(CultureInfo.InvariantCulture) + ".png";
        return file;
    }
}
