/*
 * Runs as a chain of tweens: DoAnim stores the range and calls Wave, and each tween calls Wave
 * again when it completes. StopAnim kills the current tween and zeroes the range, which Wave takes
 * as the sign to do nothing. safeIndex counts the steps against MaxSteps.
 */
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>Makes a filled image's fill amount wobble at random around a middle value, one step of 0.4 to 0.8 s after another.</summary>
public class ImageWaveSupport : Behaviour
{
    /// <summary>Steps before the wobble stops by itself.</summary>
    public const int MaxSteps = 100;

    public Tween waveTween;
    public Image? img;
    public int safeIndex;
    public float middleValue, value, startValue, endValue;

    private readonly Random _random = new();
    private bool _started;

    protected override void Awake()
    {
        img ??= GetComponent<Image>();
        if (img is not null)
            img.FillAmount = 0.5f;
    }

    protected override void OnDestroy() => waveTween.Kill();

    public void DoAnim(float middleValue, float value)
    {
        if (img is null)
            return;
        // Ends a running chain first, so two never drive the same image; a zero argument therefore
        // only stops the wobble.
        StopAnim();
        if (middleValue == 0f || value == 0f)
            return;
        this.middleValue = middleValue;
        this.value = value;
        Wave();
    }

    public void StopAnim()
    {
        waveTween.Kill();
        middleValue = value = startValue = endValue = 0f;
        safeIndex = 0;
        _started = false;
    }

    public void Wave()
    {
        if (img is null || (middleValue == 0f && value == 0f))
            return;
        safeIndex++;
        if (safeIndex > MaxSteps)
            StopAnim();
        float duration = 0.4f + (float)_random.NextDouble() * 0.4f;
        // Only the first step picks a random start; later ones begin at the previous end, so the
        // fill does not jump.
        if (!_started)
        {
            startValue = Pick();
            img.FillAmount = startValue;
            _started = true;
        }
        else
            startValue = endValue;
        endValue = Pick();
        var image = img;
        image.FillAmount = startValue;
        waveTween = Tweens.To(() => image.FillAmount, v => image.FillAmount = v, endValue, duration).OnComplete(Wave);
    }

    /// <summary>
    /// Middle 0.5 and value 0.1 give 0.4 up to just under 0.6.
    /// </summary>
    private float Pick() => middleValue - value + (float)_random.NextDouble() * 2f * value;
}
