using Engine;
using Engine.Tweening;

/// <summary>
/// A prize wheel: <see cref="restartTurn"/> turns the wheel by the rotation tween of the template to the
/// angle asked for; the tween's start and completion events (bound in the template to
/// <see cref="onStartEvent"/> and <see cref="onCompleteEvent"/>) show and hide the two markers.
/// </summary>
public class Turntable : Behaviour
{
    public TweenPlayer? animation;
    public GameObject? touch;
    public GameObject? light;
    public Action? onTurnStart;
    public Action? onTurnComplete;

    /// <summary>Turns to z = -value degrees from the start, whatever angle the last turn ended at.</summary>
    public void restartTurn(float value)
    {
        if (animation is null)
            return;
        animation.EndValue = new Vector3(0f, 0f, -value);
        // The old turn ends without its completion; the new tween, built from the settings, plays from its start.
        animation.Rebuild();
    }

    public void onStartEvent()
    {
        touch?.SetActive(true);
        light?.SetActive(true);
        onTurnStart?.Invoke();
    }

    public void onCompleteEvent()
    {
        touch?.SetActive(false);
        light?.SetActive(false);
        onTurnComplete?.Invoke();
    }
}
