using System.Globalization;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.UI;
using LuaBridge;

/// <summary>
/// The shared pools, screen capture and sharing, video clips, compressed text, the messaging SDK's
/// start and room-history switch, the deferred memory release and a few look-ups.
/// </summary>
public partial class UIHelper
{
    internal const float ReleaseDelaySeconds = 5f;
    internal const int SmallSpriteArea = 4096;

    private static readonly CacheMgr<Sprite>.DelKeep s_keepSmallSprite = static s => s.Rect.width * s.Rect.height < SmallSpriteArea;

    // ---- pools ----------------------------------------------------------------------------------------

    /// <summary>A formation card from the registered pool; null without one.</summary>
    public static GameObject? GetFormationCard() => FormationCardPool?.Get();

    /// <summary>Back to the pool; without a pool the card is destroyed.</summary>
    public static void RecyleFormationCard(GameObject? kObj) => Recycle(FormationCardPool, kObj);

    public static GameObject? GetOtherPlayer() => PlayerPool?.Get();

    public static void RecyleOtherPlayer(GameObject? kObj) => Recycle(PlayerPool, kObj);

    private static void Recycle(GameObjectPool? pool, GameObject? obj)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        if (pool is not null)
            pool.Recycle(obj);
        else
            EngineObject.Destroy(obj);
    }

    // ---- mini games ----------------------------------------------------------------------------------

    /// <summary>The wheel's start callback becomes f(); the object is required to carry a wheel.</summary>
    public static void SetTurntableStart(GameObject? kObj, object? kLuaFunc)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        var call = new UIScriptCall(nameof(SetTurntableStart), kLuaFunc);
        kObj!.GetComponent<Turntable>()!.onTurnStart = call.Invoke;
    }

    public static void SetTurntableEnd(GameObject? kObj, object? kLuaFunc)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        var call = new UIScriptCall(nameof(SetTurntableEnd), kLuaFunc);
        kObj!.GetComponent<Turntable>()!.onTurnComplete = call.Invoke;
    }

    /// <summary>Spins the wheel anew so that it ends at -value degrees.</summary>
    public static void StartTurntable(GameObject? kObj, float value)
    {
        if (!EngineObject.IsAlive(kObj))
            return;
        kObj!.GetComponent<Turntable>()!.restartTurn(value);
    }

    /// <summary>Spins the reel onto cell index (0-based), then calls f().</summary>
    public static void OneArmBanditPlay(GameObject? obj, int index, LuaFunction? onFinishedCallback)
    {
        if (Find<OneArmBandit>(obj) is not { } reel)
            return;
        reel.finishedCallback = new UIScriptCall(nameof(OneArmBanditPlay), onFinishedCallback).Invoke;
        reel.Play(index);
    }

    /// <summary>The same spin in the opposite direction.</summary>
    public static void OneArmBanditPlayBack(GameObject? obj, int index, LuaFunction? onFinishedCallback)
    {
        if (Find<OneArmBandit>(obj) is not { } reel)
            return;
        reel.finishedCallback = new UIScriptCall(nameof(OneArmBanditPlayBack), onFinishedCallback).Invoke;
        reel.PlayBack(index);
    }

    public static void OneArmBanditSetTimes(GameObject? obj, int times)
    {
        if (Find<OneArmBandit>(obj) is { } reel)
            reel.times = times;
    }

    public static void OneArmBanditSetDuration(GameObject? obj, int duration)
    {
        if (Find<OneArmBandit>(obj) is { } reel)
            reel.duration = duration;
    }

    /// <summary>Places the strip on cell index at once; the object is required to carry a reel.</summary>
    public static void OneArmBanditSetPos(GameObject? obj, int index)
    {
        if (!EngineObject.IsAlive(obj))
            return;
        obj!.GetComponent<OneArmBandit>()!.SetPosition(index, false);
    }

    /// <summary>f(index, nil) each time the cell shown changes; the reel reports no object.</summary>
    public static void OABRegisterUpdateCallback(GameObject? obj, LuaFunction? onUpdate)
    {
        if (Find<OneArmBandit>(obj) is not { } reel)
            return;
        reel.updateCallback = (index, _) => UIScriptCall.CallIfLive(nameof(OABRegisterUpdateCallback), onUpdate, index, null);
    }

    /// <summary>Stops the spin where it is and calls f() at once; the reel's own finish callback is not called.</summary>
    public static void OneArmBanditStop(GameObject? obj, LuaFunction? onFinishedCallback)
    {
        if (Find<OneArmBandit>(obj) is not { } reel)
            return;
        reel.Stop();
        new UIScriptCall(nameof(OneArmBanditStop), onFinishedCallback).Invoke();
    }

    public static void SetLotteryIdle(GameObject? gameObject) => Find<Lottery>(gameObject)?.Idle();

    /// <summary>Rolls onto the script's 1-based target; the board counts from 0.</summary>
    public static void SetLotteryRoll(GameObject? gameObject, int target) => Find<Lottery>(gameObject)?.Roll(target - 1);

    public static void BindLotteryEndCallback(GameObject? gameObject, LuaFunction? endCallback)
    {
        if (Find<Lottery>(gameObject) is { } board)
            board.endCallback = new UIScriptCall(nameof(BindLotteryEndCallback), endCallback).Invoke;
    }

    /// <summary>f(name, obj) with the object the ball entered.</summary>
    public static void BindBallColliderTrigger(GameObject? kObj, object? LuaFunc)
    {
        if (Find<KickBallControl>(kObj) is not { } ball)
            return;
        ball.onKickBall = (name, obj) => UIScriptCall.CallIfLive(nameof(BindBallColliderTrigger), LuaFunc, name, obj);
    }

    public static void KickBall(GameObject? kObj, Vector2 dir) => Find<KickBallControl>(kObj)?.KickBall(dir);

    public static void ResetBall(GameObject? kObj) => Find<KickBallControl>(kObj)?.ResetBall();

    public static void StopBall(GameObject? kObj) => Find<KickBallControl>(kObj)?.StopBall();

    // ---- video -------------------------------------------------------------------------------------------

    /// <summary>Adds f() at each end of the clip; every call adds one more.</summary>
    public static void RegisterVideoEndCallback(GameObject? obj, LuaFunction? callback)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<VideoPlayer>() is not { } player)
            return;
        var call = new UIScriptCall(nameof(RegisterVideoEndCallback), callback);
        player.LoopPointReached += _ => call.Invoke();
    }

    /// <summary>The clip at that asset path, or none when it is not found.</summary>
    public static void SetVideoClip(GameObject? obj, string? url)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.GetComponent<VideoPlayer>() is not { } player)
            return;
        player.Clip = AppFacade.Instance.ResMgr?.Load(url ?? "", typeof(VideoClip)) as VideoClip;
    }

    // ---- text and look-ups -------------------------------------------------------------------------------

    /// <summary>
    /// Base64 text of a gzip stream, unpacked as UTF-8 text; null for no text. Text that is not Base64,
    /// a broken stream or one that unpacks beyond the frame path's limit is an error.
    /// </summary>
    public static string? DecompressGZip(string? info)
    {
        if (string.IsNullOrEmpty(info))
            return null;
        byte[] packed = Convert.FromBase64String(info);
        return Encoding.UTF8.GetString(NetManager.DecompressGZip(packed));
    }

    public static string GetVersionString() => AppFacade.Instance.ResMgr?.GetVersionString() ?? "No Version Info";

    public static bool HasWeChatClient() => PlatformHelper.GetWechatInstalled();

    /// <summary>Kept for the scripts; the desktop has no app badge.</summary>
    public static void SetBadge(int value) { }

    /// <summary>
    /// Five seconds of game time later, drops the sprites unused for a second: on a low-memory device all
    /// of them, otherwise down to 20 and never the small ones (under 64 x 64); then unreferenced assets.
    /// </summary>
    public static void ReleaseResource() => TweenHelper.Instance.WaitSecondDoFunc(ReleaseDelaySeconds, ReleaseStep);

    internal static void ReleaseStep()
    {
        if (AppConst.IsLowMemoryDevice)
            CacheMgr<Sprite>.Instance.Clear(1, 0, null);
        else
            CacheMgr<Sprite>.Instance.Clear(1, 20, s_keepSmallSprite);
        StartupHooks.UnloadUnusedAssets?.Invoke();
        GC.Collect();
    }

    // ---- messaging SDK ---------------------------------------------------------------------------------------

    /// <summary>
    /// Once per process: the push receiver on the game root and the messaging client started with the
    /// application key and secret of the settings (neither is logged).
    /// </summary>
    public static void InitFuckingSDK()
    {
        if (AppConst.IsSDKInited)
            return;
        GameMain.Instance?.GameObject.AddComponent<GetuiPush>();
        PlatformSettings settings = DesktopPlatform.Settings;
        Messaging.MessagingClient.Instance.Init(settings.ImAppKey, settings.ImAppSecret, null);
        AppConst.IsSDKInited = true;
    }

    /// <summary>The rooms of the channels at keys 1..n of the table, each logged by id, then the switch.</summary>
    public static void SetRoomHistoryMessageSwitch(LuaTable? channels, bool save)
    {
        var ids = new List<string>();
        if (channels is not null)
        {
            int n = channels.Length;
            for (int i = 1; i <= n; i++)
            {
                if (channels[i] is not Messaging.Channel channel)
                    continue;
                UIScriptCall.Log(channel.ChannelId);
                ids.Add(channel.ChannelId);
            }
        }
        Messaging.MessagingClient.Instance.SetRoomHistoryMessageSwitch(ids, save);
    }

    // ---- screen capture and sharing ----------------------------------------------------------------------------

    /// <summary>Captures the object's screen area into the persistent folder and the photo gallery.</summary>
    public static void ScreenShot(GameObject? gameObject, global::ScreenShot.FinishedCallback? finishedCallback, Vector4 offset,
        global::ScreenShot.ShotTexture2DGetter? texture2DGetter)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        global::ScreenShot shot = gameObject.GetComponent<global::ScreenShot>() ?? gameObject.AddComponent<global::ScreenShot>();
        shot.Type = ScalerType.Horizontal;
        shot.TextureGetter = texture2DGetter;
        shot.Offset = offset;
        shot.RegisterSaveCallback(SaveToGallery);
        shot.CustomPath = null;
        if (gameObject.Transform is RectTransform rect)
            shot.InitRectByTransform(rect);
        shot.Shot();
        shot.RegisterAndExecuteFinishCallback(finishedCallback);
    }

    /// <summary><see cref="ScreenShot"/> with script functions: finished(path) and getter(texture).</summary>
    public static void LuaScreenShot(GameObject? gameObject, LuaFunction? finishedCallback, Vector4 offset, LuaFunction? texture2DGetter)
    {
        var finished = new ShotCall(nameof(LuaScreenShot), finishedCallback);
        var getter = new ShotCall(nameof(LuaScreenShot), texture2DGetter);
        ScreenShot(gameObject, finished.OnPath, offset, getter.OnTexture);
    }

    /// <summary>
    /// Captures, then hands the picture to the share target of type (1, 2: the chat app's chat and
    /// moments; 3, 4: the other app's two; anything else: no share) and calls finished() after it.
    /// </summary>
    public static void Share(GameObject? gameObject, int type, Vector4 offset, LuaFunction? shotFinishedCallback, LuaFunction? shotTextureGetter)
    {
        if (!EngineObject.IsAlive(gameObject))
            return;
        var finished = new ShotCall(nameof(Share), shotFinishedCallback) { ShareType = type };
        var getter = new ShotCall(nameof(Share), shotTextureGetter);
        ScreenShot(gameObject, finished.OnShared, offset, getter.OnTexture);
    }

    /// <summary>A capture into "Images" under path; the component's ratio, getter and gallery copy stay as they are.</summary>
    public static void ScreenShotCustomPath(GameObject? gameObject, string? path, global::ScreenShot.FinishedCallback? finishedCallback, Vector4 offset)
    {
        ArgumentNullException.ThrowIfNull(gameObject);
        global::ScreenShot shot = gameObject.GetComponent<global::ScreenShot>() ?? gameObject.AddComponent<global::ScreenShot>();
        shot.Offset = offset;
        shot.CustomPath = path;
        if (gameObject.Transform is RectTransform rect)
            shot.InitRectByTransform(rect);
        shot.Shot();
        shot.RegisterAndExecuteFinishCallback(finishedCallback);
    }

    /// <summary>
    /// The shared save step of the captures: the bytes are kept for the SDK bridge and copied into the
    /// photo gallery. Captures within one second get a counter, so none replaces another.
    /// </summary>
    private static void SaveToGallery(byte[] data)
    {
        if (SDKManager.Instance is { } sdk)
            sdk.guestPNGData = data;
        PlatformHelper.SaveToDCIM(data, GalleryName(DateTime.Now));
    }

    internal static string GalleryName(DateTime now)
    {
        string stamp = now.ToString("yyyyMMddHHmmss", CultureInfo.InvariantCulture);
        ClientSession session = ClientSession.Current;
        if (stamp == session.LastGalleryStamp)
            return stamp + "_" + (++session.GalleryRepeat).ToString(CultureInfo.InvariantCulture) + ".png";
        session.LastGalleryStamp = stamp;
        session.GalleryRepeat = 0;
        return stamp + ".png";
    }

    /// <summary>The capture's script adapters: each skips a value that is not a live function.</summary>
    private sealed class ShotCall(string operation, LuaFunction? func)
    {
        public int ShareType;

        public void OnPath(string path) => UIScriptCall.CallIfLive(operation, func, path);

        public void OnTexture(Texture2D texture) => UIScriptCall.CallIfLive(operation, func, texture);

        public void OnShared(string path)
        {
            switch (ShareType)
            {
                case 1: SDKManager.WechatShare(path, 0); break;
                case 2: SDKManager.WechatShare(path, 1); break;
                case 3: SDKManager.TencentShare(path, 0); break;
                case 4: SDKManager.TencentShare(path, 1); break;
            }
            UIScriptCall.CallIfLive(operation, func);
        }
    }
}
