/*
 * Runs an entrance slide from Update, in two stages. Start hides the items; the second Update
 * stores their anchored positions as endPos and shows them, and from then on isPlayed alone
 * decides whether PlayEntrance runs. PlayEntrance puts the items back at startPos and hands them
 * to StartItem directly, through StartChain's completion callbacks, or through the timed
 * DelayChain task. OnEnable clears isPlayed, so a panel shown again replays with the end positions
 * it already has.
 */
using System.Collections;
using Engine;
using Engine.Tweening;
using Engine.UI;

/// <summary>
/// Slides a set of items from start positions to their laid-out positions each time its panel is
/// shown: all at once, each one when the previous one arrived, or at a fixed stagger; optionally
/// fading their canvas groups in. The laid-out positions are read on the second frame, once the
/// layout has settled.
/// </summary>
public class UIMoveAnimation : Behaviour
{
    public enum PlayMode { All = 0, OneByOne = 1, Delay = 2 }

    [Serializable]
    public class MoveItemInfo
    {
        public RectTransform? rectTransform;
        public Vector2 startPos;
        public CanvasGroup[] graphics = [];
        [NonSerialized] public Vector2 endPos;
        [NonSerialized] public Tween rtTween;
        [NonSerialized] public Tween[] graphicTweens = [];
    }

    public PlayMode playMode = PlayMode.All;
    public bool fade;
    public float duration = 0.5f;
    public float delay = 0.5f;
    public float fadeDelay = 0.5f;
    public MoveItemInfo[] itemInfos = [];

    private bool isInited;
    private bool isPlayed;
    private int frameCount;

    public int FrameCount => frameCount;

    protected override void Start()
    {
        foreach (var item in itemInfos)
            item.rectTransform?.GameObject.SetActive(false);
    }

    protected override void OnEnable() => isPlayed = false;

    protected override void Update()
    {
        if (!isInited)
        {
            // frameCount is 0 in the first Update and 1 in the second, so the positions are read
            // one frame after the first.
            if (frameCount > 0)
            {
                foreach (var item in itemInfos)
                {
                    if (item.rectTransform is null)
                        continue;
                    item.endPos = item.rectTransform.AnchoredPosition;
                    item.graphicTweens = new Tween[item.graphics.Length];
                    item.rectTransform.GameObject.SetActive(true);
                }
                isInited = true;
            }
        }
        if (isInited && !isPlayed)
            PlayEntrance();
        frameCount++;
    }

    private void PlayEntrance()
    {
        isPlayed = true;
        if (itemInfos.Length == 0)
            return;
        // A staggered run from the last showing may still be waiting; left alive it would start
        // items again in the middle of the new run.
        StopTask("DelayChain");
        foreach (var item in itemInfos)
        {
            if (item.rectTransform is null)
                continue;
            item.rtTween.Kill();
            item.rectTransform.AnchoredPosition = item.startPos;
            if (fade)
                foreach (var g in item.graphics)
                    if (g is not null)
                        g.Alpha = 0f;
        }
        switch (playMode)
        {
            case PlayMode.All:
                foreach (var item in itemInfos)
                    StartItem(item, 0f);
                break;
            case PlayMode.OneByOne:
                StartChain(0);
                break;
            case PlayMode.Delay:
                StartTask("DelayChain", DelayChain(0));
                break;
        }
    }

    private void StartChain(int i)
    {
        if (i >= itemInfos.Length)
            return;
        // An item without a rectTransform gives back a default tween, which isn't active and would
        // never complete, so the chain steps past it at once.
        var tween = StartItem(itemInfos[i], 0f);
        if (tween.IsActive)
            tween.OnComplete(() => StartChain(i + 1));
        else
            StartChain(i + 1);
    }

    private IEnumerator DelayChain(int i)
    {
        if (i >= itemInfos.Length)
            yield break;
        // Only here does fadeDelay count: the other modes pass 0. With delay 0.5, item 2 starts
        // sliding about 1 s after item 0, and its fade waits fadeDelay longer.
        StartItem(itemInfos[i], fadeDelay);
        yield return Wait.Seconds(delay);
        yield return DelayChain(i + 1);
    }

    private Tween StartItem(MoveItemInfo item, float fadeAfter)
    {
        if (item.rectTransform is null)
            return default;
        item.rtTween = item.rectTransform.TweenAnchoredPosition(item.endPos, duration);
        if (fade)
            for (int g = 0; g < item.graphics.Length; g++)
            {
                if (item.graphics[g] is not { } group)
                    continue;
                // A fade left over from the last showing would pull against the new one on the
                // same group.
                item.graphicTweens[g].Kill();
                item.graphicTweens[g] = group.TweenAlpha(1f, duration).WithDelay(fadeAfter);
            }
        return item.rtTween;
    }
}
