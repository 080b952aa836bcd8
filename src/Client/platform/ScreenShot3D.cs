using System.Collections;
using Engine;
using Engine.Assets;
using Engine.UI;
using LuaBridge;

/// <summary>
/// Portraits of the 3D role model: a camera films the posed model into a render texture and each
/// asking UI image gets a sprite of it, one portrait per frame at most, in request order. A portrait
/// stored as a PNG under "/RoleImage/" in persistent storage is shown instead of rendered, when its
/// key is a plain name (a key that could leave that folder is always rendered).
/// </summary>
public class ScreenShot3D : Behaviour
{
    public const string TextureName = "MainRole3DTexture";
    public const int Width = 540, Height = 684;

    public Animator? animator;
    public GameObject? obj;
    private readonly List<Action> mActions = new();
    private string animatorStateName = "";
    private RenderTexture? renderTex;
    public Camera? shotCamera;
    private bool hasShoot = true;

    public static ScreenShot3D? Instance => ClientSession.Current.ScreenShot3D;

    /// <summary>No portrait is being made.</summary>
    public bool Ready => hasShoot;

    public int Queued => mActions.Count;

    public string AnimatorStateName => animatorStateName;

    protected override void Awake() => ClientSession.Current.ScreenShot3D = this;

    protected override void OnDestroy()
    {
        ClientSession session = ClientSession.Current;
        if (session.ScreenShot3D == this)
            session.ScreenShot3D = null;
    }

    protected override void Start()
    {
        animator = obj?.GetComponent<Animator>();
        renderTex = new RenderTexture(Width, Height, 16);
        // Made now: a render texture that was never made has nothing to read back, and every portrait would fail.
        renderTex.Create();
        if (shotCamera is not null)
            shotCamera.TargetTexture = renderTex;
    }

    protected override void Update()
    {
        if (mActions.Count == 0 || !hasShoot)
            return;
        hasShoot = false;
        Action step = mActions[0];
        mActions.RemoveAt(0);
        step();
    }

    public void AddAction(Action action) => mActions.Add(action);

    /// <summary>Asks for the portrait of the look in the pose for the image; an image that shows it already is left alone.</summary>
    public void Shot(Image image, string lookData, string anim, object? LuaFunc)
    {
        if (image is null || !EngineObject.IsAlive(image))
            return;
        string key = lookData + "_" + anim;
        GameObjectLifeFunc? life = image.GameObject.GetComponent<GameObjectLifeFunc>();
        if (life is null)
        {
            life = image.GameObject.AddComponent<GameObjectLifeFunc>();
            life.otherStringData = key;
            Request(image, lookData, anim, LuaFunc);
            return;
        }
        if (life.otherStringData == key)
            return;
        Request(image, lookData, anim, LuaFunc);
        life.otherStringData = key;
    }

    private void Request(Image image, string lookData, string anim, object? luaFunc)
    {
        SetAlpha(image, 0f);
        AddAction(() =>
        {
            SetAlpha(image, 0f);
            PlayAnimatorState(anim);
            if (luaFunc is LuaFunction f && !LuaRef.IsNone(f))
            {
                try
                {
                    f.Call();
                }
                catch (Exception e) when (e is LuaException or InvalidOperationException or ObjectDisposedException)
                {
                    AppFacade.Instance.LogMgr?.LogError("ScreenShot3D: " + e.Message);
                }
            }
            Shot(lookData, image);
        });
    }

    /// <summary>Makes the portrait for the image now; the key comes from the image.</summary>
    public void Shot(string lookData, Image image)
    {
        if (image is null || !EngineObject.IsAlive(image))
        {
            hasShoot = true;
            return;
        }
        GameObjectLifeFunc life = image.GameObject.GetComponent<GameObjectLifeFunc>() ?? image.GameObject.AddComponent<GameObjectLifeFunc>();
        string key = life.otherStringData ?? "";
        // The old portrait goes when the new one is on the image: a capture that fails leaves it.
        life.LifeOnDestroy ??= s_freePortrait;
        string? path = IsPlainName(key) ? AppPaths.PersistentDataPath + "/RoleImage/" + key + ".png" : null;
        if (path is not null && File.Exists(path))
            StartTask(LoadLocalImage(path, image));
        else
            ShotSync(path ?? "", image);
    }

    private static readonly Action<GameObject> s_freePortrait = go =>
    {
        if (go.GetComponent<Image>()?.Sprite is { Texture: { Name: TextureName } texture })
            Destroy(texture);
    };

    /// <summary>A key that names one file of the folder: no separators, no "..".</summary>
    internal static bool IsPlainName(string key) =>
        key.Length > 0 && key.IndexOfAny(['/', '\\']) < 0 && !key.Contains("..", StringComparison.Ordinal)
        && key.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;

    public void SetAlpha(Image image, float value)
    {
        if (image is null || !EngineObject.IsAlive(image))
            return;
        Color c = image.Color;
        c.a = value;
        image.Color = c;
    }

    public void PlayAnimatorState(string stateName)
    {
        animatorStateName = stateName ?? "";
        if (animator is not null && EngineObject.IsAlive(animator) && animatorStateName.Length > 0)
            animator.Play(animatorStateName);
    }

    /// <summary>Films the model once and shows the result in the image when the frame's read-back has it.</summary>
    public void ShotSync(string imagePath, Image image)
    {
        if (renderTex is null || shotCamera is null || !EngineObject.IsAlive(shotCamera))
        {
            AppFacade.Instance.LogMgr?.LogError("ScreenShot3D: no shot camera to film the portrait");
            hasShoot = true;
            return;
        }
        RenderTexture? previous = RenderTexture.Active;
        RenderTexture.Active = renderTex;
        shotCamera.Render();
        var texture = new Texture2D(TextureName, Width, Height);
        ScreenReadbackRequest read = texture.ReadPixels(new Rect(0, 0, Width, Height), 0, 0);
        RenderTexture.Active = previous;
        read.Completed += _ =>
        {
            if (read.Error is { } error)
            {
                AppFacade.Instance.LogMgr?.LogError("ScreenShot3D: the portrait could not be read: " + error);
                Destroy(texture);
                KeepPrevious(image);
            }
            else
            {
                ShowPortrait(image, texture);
            }
            hasShoot = true;
        };
    }

    /// <summary>Waits a frame, then films as <see cref="ShotSync"/> does.</summary>
    public IEnumerator ShotAsyn(string imagePath, Image image)
    {
        yield return null;
        ShotSync(imagePath, image);
    }

    /// <summary>Shows a stored portrait; the file is read off the main thread.</summary>
    public IEnumerator LoadLocalImage(string path, Image image)
    {
        PictureJob job = WebImageCache.ReadFile(path);
        while (!job.IsDone)
            yield return null;
        if (!EngineObject.IsAlive(image))
        {
            hasShoot = true;
            yield break;
        }
        if (job.Texture(TextureName) is { } texture)
        {
            ShowPortrait(image, texture);
        }
        else
        {
            AppFacade.Instance.LogMgr?.LogError("ScreenShot3D: the stored portrait " + path + " cannot be read: " + job.Error);
            KeepPrevious(image);
        }
        hasShoot = true;
    }

    /// <summary>Puts the new portrait on the image in place of its old one, which is freed.</summary>
    private void ShowPortrait(Image image, Texture2D texture)
    {
        if (!EngineObject.IsAlive(image))
        {
            Destroy(texture);
            return;
        }
        if (image.Sprite is { Texture: { Name: TextureName } old } && !ReferenceEquals(old, texture))
            Destroy(old);
        image.Sprite = WebImageCache.MakeSprite(texture);
        SetAlpha(image, 1f);
    }

    /// <summary>After a failed portrait the image shows its previous one again, or stays hidden when it had none.</summary>
    private void KeepPrevious(Image image)
    {
        if (EngineObject.IsAlive(image) && image.Sprite is not null)
            SetAlpha(image, 1f);
    }
}
