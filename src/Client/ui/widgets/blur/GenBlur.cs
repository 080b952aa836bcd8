/*
 * Drives one pop-up's backdrop from OnEnable to OnDisable. OnEnable makes the parent's canvas
 * group transparent and starts Capture, which takes the slot counted in GeningCount, switches
 * RapidBlurEffect on, polls its rtOut, copies that into t2d, and ends with Finish and EndCapture.
 * While a TweenForPop is growing the parent, LateUpdate keeps calling modifyTransform. The count
 * and the guide view's group live in ClientSession.Current, so backdrops share them, and a capture
 * cut short must go through StopCapture and GiveUpSlot.
 */
using System.Collections;
using Engine;
using Engine.Assets;
using Engine.UI;

/// <summary>
/// The backdrop of a pop-up: each time it is enabled it hides the pop-up, asks the UI camera's
/// <see cref="RapidBlurEffect"/> for one blurred capture, shows it as a still in its raw image and then
/// shows the pop-up. One backdrop captures at a time. On low-memory devices (<see cref="bClose"/>) it
/// is a plain dark tint instead.
/// </summary>
public class GenBlur : Behaviour
{
    public const string UICameraPath = "GameMain/UICamera";
    public const string GuideViewPath = "GameMain/UIRoot/CanvasRoot/UIAttach/GuideView";

    /// <summary>Blur off for the whole run (low-memory devices): pop-ups get a plain dark tint instead.</summary>
    public static bool bClose
    {
        get => ClientSession.Current.BlurOff;
        set => ClientSession.Current.BlurOff = value;
    }

    public static Color trColor
    {
        get => ClientSession.Current.BlurOffTint;
        set => ClientSession.Current.BlurOffTint = value;
    }

    /// <summary>Backdrops holding the capture slot (0 or 1).</summary>
    public static int GeningCount
    {
        get => ClientSession.Current.BlurCaptures;
        set => ClientSession.Current.BlurCaptures = value;
    }

    private static CanvasGroup? _guideViewCanvasGroup
    {
        get => ClientSession.Current.GuideViewGroup;
        set => ClientSession.Current.GuideViewGroup = value;
    }

    public Color color = new(0.8f, 0.8f, 0.8f, 1f);
    public bool OnlyOnce;
    [NotCloned] public Texture2D? t2d;
    [NotCloned] private RapidBlurEffect? _rbe;
    [NotCloned] private CanvasGroup? _cg;
    [NotCloned] private RawImage? _ri;
    [NotCloned] private RenderTexture? _rt;
    [NotCloned] private TweenForPop? _tweenForPop;
    /// <summary>
    /// x doubles as a progress mark: 0 from OnEnable on, and exactly 1 once the parent has reached
    /// full scale, which ends the counter-scaling.
    /// </summary>
    private Vector3 _scale = new(0f, 0f, 1f);
    private bool _once;
    private bool bSelfGening;
    [NotCloned] private TaskHandle? _capture;

    public RawImage? Ri => _ri;

    public bool IsHoldingSlot => bSelfGening;

    protected override void Awake()
    {
        _once = false;
        _rbe = GameObject.Find(UICameraPath)?.GetComponent<RapidBlurEffect>();
        var parent = Transform.Parent;
        if (parent is not null)
            _cg = parent.GameObject.GetComponent<CanvasGroup>() ?? parent.GameObject.AddComponent<CanvasGroup>();
        _ri = GetComponent<RawImage>() ?? GameObject.AddComponent<RawImage>();
        if (_ri is not null)
            _ri.Color = bClose ? trColor : color;
    }

    /// <summary>
    /// After a finished capture with OnlyOnce set, enabling and disabling leave the still and its
    /// texture as they are; an unfinished capture doesn't count, since EndCapture sets _once.
    /// </summary>
    private bool Skipped => bClose || (_once && OnlyOnce);

    protected override void OnEnable()
    {
        if (Skipped)
            return;
        _tweenForPop = Transform.Parent?.GameObject.GetComponent<TweenForPop>();
        _scale.x = 0f;
        // TweenForPop waits while this group's alpha is 0, so the pop-up can't grow before the
        // still is ready.
        if (_cg is not null)
            _cg.Alpha = 0f;
        _capture = StartTask(Capture());
        modifyTransform();
    }

    protected override void LateUpdate()
    {
        if (_tweenForPop is not null)
            modifyTransform();
    }

    protected override void OnDisable()
    {
        if (Skipped)
            return;
        StopCapture();
        GiveUpSlot();
        if (_ri is not null)
            _ri.Texture = null;
        if (_rbe is not null && IsAlive(_rbe))
            _rbe.Enabled = false;
        ReleaseRtOut();
    }

    protected override void OnDestroy()
    {
        StopCapture();
        GiveUpSlot();
        // OnDisable skipped its cleanup in this case, so it is done here.
        if (_once && OnlyOnce)
        {
            if (_ri is not null && IsAlive(_ri))
                _ri.Texture = null;
            if (_rbe is not null && IsAlive(_rbe))
                _rbe.Enabled = false;
            ReleaseRtOut();
        }
        if (_rt is not null)
            RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        if (t2d is not null)
            Destroy(t2d);
        t2d = null;
    }

    private void StopCapture()
    {
        if (_capture is not null)
            StopTask(_capture);
        _capture = null;
    }

    private void GiveUpSlot()
    {
        // Without this check a backdrop still waiting its turn would lower the count for a slot
        // another one holds.
        if (!bSelfGening)
            return;
        bSelfGening = false;
        GeningCount--;
        // The capture may have been stopped between hiding the guide view and Finish, which would
        // leave it invisible.
        if (_guideViewCanvasGroup is not null && IsAlive(_guideViewCanvasGroup))
            _guideViewCanvasGroup.Alpha = 1f;
    }

    private void ReleaseRtOut()
    {
        if (_rbe is null || !IsAlive(_rbe) || _rbe.rtOut is null)
            return;
        RenderTexture.ReleaseTemporary(_rbe.rtOut);
        _rbe.rtOut = null;
    }

    private IEnumerator Capture()
    {
        // No yield stands between the end of this wait and the increment, so two waiting backdrops
        // can't both take the slot.
        while (GeningCount > 0)
            yield return null;
        GeningCount++;
        bSelfGening = true;
        if (_guideViewCanvasGroup is null || !IsAlive(_guideViewCanvasGroup))
            _guideViewCanvasGroup = GameObject.Find(GuideViewPath)?.GetComponent<CanvasGroup>();
        if (_guideViewCanvasGroup is not null)
        {
            // The guide view must not appear in the captured frame; Finish or GiveUpSlot brings it
            // back.
            _guideViewCanvasGroup.Alpha = 0f;
            yield return Wait.EndOfFrame;
        }
        if (_rbe is null || !IsAlive(_rbe))
        {
            // no blur camera in the scene: show the pop-up over nothing rather than never
            Finish();
            yield return null;
            EndCapture();
            yield break;
        }
        _rbe.Enabled = true;
        // RapidBlurEffect fills rtOut only when it is null, so a leftover would end the wait below
        // at once with an old picture.
        ReleaseRtOut();
        while (_rbe.rtOut is null)
        {
            // Another backdrop's OnDisable switches off the same effect, and without this the wait
            // would never end.
            if (!_rbe.Enabled)
                _rbe.Enabled = true;
            yield return null;
        }
        var rtOut = _rbe.rtOut;
        // At most half the screen, no larger than the capture, and at least 1 pixel. On a 1080 x
        // 2160 screen a 270 x 540 capture keeps its size, while an unblurred full-size one becomes
        // 540 x 1080.
        int w = Math.Max(1, Math.Min(Screen.Width / 2, rtOut.Width)), h = Math.Max(1, Math.Min(Screen.Height / 2, rtOut.Height));
        _rt ??= RenderTexture.GetTemporary(w, h);
        Graphics.Blit(rtOut, _rt);
        if (t2d is not null)
            Destroy(t2d);
        t2d = new Texture2D("GenBlur", _rt.Width, _rt.Height);
        var previous = RenderTexture.Active;
        // ReadPixels takes from the active target, so _rt must be active for the call, and the
        // previous target is put back after it.
        RenderTexture.Active = _rt;
        var read = t2d.ReadPixels(new Rect(0, 0, _rt.Width, _rt.Height), 0, 0);
        RenderTexture.Active = previous;
        while (!read.IsDone)
            yield return null;
        if (_ri is not null)
        {
            _ri.Texture = t2d;
            if (FullScreen.rtUIRoot is { } root && IsAlive(root))
            {
                var size = root.Rect.size;
                _ri.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, size.x);
                _ri.RectTransform.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, size.y);
            }
        }
        modifyTransform();
        Finish();
        RenderTexture.ReleaseTemporary(_rt);
        _rt = null;
        ReleaseRtOut();
        // The slot is kept for one more frame after the effect is off, so the next backdrop in
        // line can't start in this one.
        yield return null;
        EndCapture();
    }

    private void Finish()
    {
        if (_cg is not null && IsAlive(_cg))
            _cg.Alpha = 1f;
        if (_rbe is not null && IsAlive(_rbe))
            _rbe.Enabled = false;
        if (_guideViewCanvasGroup is not null && IsAlive(_guideViewCanvasGroup))
            _guideViewCanvasGroup.Alpha = 1f;
    }

    private void EndCapture()
    {
        _capture = null;
        if (bSelfGening)
        {
            GeningCount--;
            bSelfGening = false;
        }
        _once = true;
    }

    /// <summary>Counter-scales the backdrop while the pop-up grows, so it stays screen-sized.</summary>
    public void modifyTransform()
    {
        bool notch = AppConst.IsIphoneX || AppConst.IsBottomUp;
        if (_scale.x == 1f)
        {
            _tweenForPop = null;
            if (notch && _ri is not null)
                _ri.RectTransform.AnchoredPosition = FullScreen.v2XCenter;
            return;
        }
        if (Transform.Parent is not { } parent)
            return;
        var ps = parent.LocalScale;
        // Parent scale 0.5 gives 2, so the product stays 1; a zero scale gives 0 instead of
        // infinity.
        _scale.x = ps.x == 0f ? 0f : 1f / ps.x;
        _scale.y = ps.y == 0f ? 0f : 1f / ps.y;
        Transform.LocalScale = _scale;
        if (notch && _ri is not null)
            _ri.RectTransform.AnchoredPosition = FullScreen.v2XCenter * _scale.y;
    }
}
