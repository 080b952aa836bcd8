using System.Globalization;

namespace Vardek.Display;

/// <summary>
/// One base-layer clip of the player animator: its frame counts at 30 frames per second, the frames of
/// the first and last ball touch, and the frames at its end that belong to the transition into the next
/// action. The normalized times derived from them are what the state handler compares with the
/// animator's state time.
/// </summary>
public struct AnimationClipAttribute
{
    /// <summary>Frames per second of every player clip.</summary>
    public const float FrameRate = 30f;

    /// <summary>Frames of the cross-fade into the next action.</summary>
    public const int CrossFadeFrames = 6;

    /// <summary>Hash of "Base Layer." followed by <see cref="name"/>, as stored in the asset.</summary>
    public int nameHash;
    public string name;
    /// <summary>Frame of the first ball touch; 0 or less when none.</summary>
    public int firstTouchBallFrame;
    /// <summary>Frame of the last ball touch; 0 or less when none.</summary>
    public int lastTouchBallFrame;
    public int totalFrame;
    public int transitionFrameCount;

    public AnimationClipAttribute(int nameHash, string name, int firstTouchBallFrame, int lastTouchBallFrame, int totalFrame, int transitionFrameCount)
    {
        this.nameHash = nameHash;
        this.name = name;
        this.firstTouchBallFrame = firstTouchBallFrame;
        this.lastTouchBallFrame = lastTouchBallFrame;
        this.totalFrame = totalFrame;
        this.transitionFrameCount = transitionFrameCount;
    }

    // A clip of no frames has no times: every ratio over it is 0 rather than an infinity or NaN.
    private readonly float Over(float frames) => totalFrame > 0 ? frames / totalFrame : 0f;

    public readonly float firstTouchBallNormalizedTime => firstTouchBallFrame <= 0 ? 0f : Over(firstTouchBallFrame);

    /// <summary>A last touch that ends where the transition starts is taken one frame earlier, so that it falls before the cross-fade.</summary>
    public readonly float lastTouchBallNormalizedTime =>
        lastTouchBallFrame <= 0 ? 0f
        : lastTouchBallFrame + transitionFrameCount == totalFrame ? Over(lastTouchBallFrame - 1)
        : Over(lastTouchBallFrame);

    public readonly float transitionPercent => totalFrame > 0 ? 1f - Over(transitionFrameCount) : 0f;

    /// <summary>A cross-fade of six frames, as a fraction of the clip.</summary>
    public readonly float transitionDuration => Over(CrossFadeFrames);

    /// <summary>Seconds.</summary>
    public readonly float totalTime => totalFrame > 0 ? totalFrame / FrameRate : 0f;

    public readonly bool isWithBallClip => firstTouchBallFrame > 0 && lastTouchBallFrame > 0 && totalFrame > 0;

    public override readonly string ToString() => string.Format(CultureInfo.InvariantCulture,
        "Name: {0},\t first touch ball frame: {1},\t last touch ball frame: {2},\t total frame: {3},\t transition frame: {4}",
        name, firstTouchBallFrame, lastTouchBallFrame, totalFrame, transitionFrameCount);
}
