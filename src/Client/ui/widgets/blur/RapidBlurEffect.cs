/*
 * Blurs the camera's picture in OnRenderImage and offers it through rtOut. The target is filled
 * only while rtOut is null, and whoever uses it releases it and sets it back to null to get a
 * newer frame, as GenBlur does. Blur settings pass through ClientSession.Current: Start writes the
 * component's fields there, and Update copies the session's values back, so the statics change a
 * running effect.
 */
using Engine;
using Engine.Assets;

/// <summary>
/// On the UI camera: while enabled, down-samples and blurs the camera's frame and keeps one blurred
/// copy in <see cref="rtOut"/> for whoever emptied it. With <see cref="IsCapture"/> the camera's own
/// output stays sharp. Without its shader the capture is the sharp frame at full size.
/// </summary>
public class RapidBlurEffect : Behaviour, IImageEffect
{
    public const string ShaderFolder = "Effect/Shaders/";

    public bool IsCapture = true;
    public string ShaderName = "RapidBlurEffect";
    [NotCloned] public Shader? CurShader;
    [NotCloned] private Material? _material;
    public int DownSampleNum = 2;
    public float BlurSpreadSize = 3f;
    public int BlurIterations = 3;
    [NotCloned] public RenderTexture? rtOut;

    public static int ChangeValue
    {
        get => ClientSession.Current.BlurDownSample;
        set => ClientSession.Current.BlurDownSample = value;
    }

    public static float ChangeValue2
    {
        get => ClientSession.Current.BlurSpread;
        set => ClientSession.Current.BlurSpread = value;
    }

    public static int ChangeValue3
    {
        get => ClientSession.Current.BlurIterations;
        set => ClientSession.Current.BlurIterations = value;
    }

    /// <summary>
    /// Built on first use and again after OnDisable has destroyed it, so a re-enabled effect makes
    /// a new material.
    /// </summary>
    public Material? CurMaterial
    {
        get
        {
            if (_material is null && CurShader is not null)
                _material = new Material("RapidBlurEffect", CurShader);
            return _material;
        }
    }

    protected override void Start()
    {
        ChangeValue = DownSampleNum;
        ChangeValue2 = BlurSpreadSize;
        ChangeValue3 = BlurIterations;
        // A shader handed in before the first frame (a scene without the resource manager) stays.
        CurShader ??= AppFacade.Instance.ResMgr?.LoadShader(ShaderFolder + ShaderName);
    }

    /// <summary>
    /// Setting the three fields directly after Start has no lasting effect; change them through
    /// ChangeValue, ChangeValue2 and ChangeValue3.
    /// </summary>
    protected override void Update()
    {
        ClientSession session = ClientSession.Current;
        DownSampleNum = session.BlurDownSample;
        BlurSpreadSize = session.BlurSpread;
        BlurIterations = session.BlurIterations;
    }

    protected override void OnDisable()
    {
        if (_material is not null)
            DestroyImmediate(_material);
        _material = null;
    }

    public void OnRenderImage(RenderTexture source, RenderTexture? dest)
    {
        if (CurShader is null || CurMaterial is not { } material)
        {
            if (rtOut is null)
            {
                rtOut = RenderTexture.GetTemporary(source.Width, source.Height);
                Graphics.Blit(source, rtOut);
            }
            Graphics.Blit(source, dest);
            return;
        }
        int down = Math.Clamp(DownSampleNum, 0, 8);
        // With down = 2 the factor is 1/4: a 1080 x 2160 frame is blurred at 270 x 540, and a
        // spread of 3 becomes 0.75.
        float widthMod = 1f / (1 << down);
        material.SetFloat("_DownSampleValue", BlurSpreadSize * widthMod);
        int w = Math.Max(1, source.Width >> down), h = Math.Max(1, source.Height >> down);
        var buffer = RenderTexture.GetTemporary(w, h);
        Graphics.Blit(source, buffer, material, 0);
        for (int i = 0; i < BlurIterations; i++)
        {
            // The spread grows by 1 each round: 0.75, 1.75, 2.75 with the defaults.
            material.SetFloat("_DownSampleValue", BlurSpreadSize * widthMod + i);
            var across = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(buffer, across, material, 1);
            // buffer is returned before it is replaced, so the loop holds two targets at most
            // besides rtOut.
            RenderTexture.ReleaseTemporary(buffer);
            buffer = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(across, buffer, material, 2);
            RenderTexture.ReleaseTemporary(across);
        }
        if (rtOut is null)
        {
            // A copy, since buffer goes back to the pool at the end of this call.
            rtOut = RenderTexture.GetTemporary(w, h);
            Graphics.Blit(buffer, rtOut);
        }
        Graphics.Blit(IsCapture ? source : buffer, dest);
        RenderTexture.ReleaseTemporary(buffer);
    }
}
