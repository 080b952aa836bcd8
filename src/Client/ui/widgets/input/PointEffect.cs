/*
 * Pools touch effects: Update takes a copy from the queue or instantiates one, places it and
 * starts Hide, which returns it to the queue after the wait.
 */
using System.Collections;
using Engine;
using Engine.UI;

/// <summary>Shows a copy of <see cref="effect"/> for 0.6 s where a touch begins; copies are reused.</summary>
public sealed class PointEffect : Behaviour
{
    public GameObject? effect;
    [NotCloned] public Queue<GameObject> objCache = new();
    [NotCloned] public Vector3 pos;
    [NotCloned] public Vector2 refRes;
    [NotCloned] public Wait? wfs;

    public const float ShowSeconds = 0.6f;

    protected override void Awake() => wfs = Wait.Seconds(ShowSeconds);

    protected override void Start()
    {
        // Without a scaler refRes stays zero, which puts each copy at x and y 0.
        if (GetComponent<CanvasScaler>() is { } scaler) refRes = scaler.ReferenceResolution;
    }

    protected override void Update()
    {
        if (effect is null || Input.TouchCount < 1 || Input.GetTouch(0).Phase != TouchPhase.Began) return;
        GameObject copy = objCache.Count > 0 ? objCache.Dequeue() : Instantiate(effect, effect.Transform.Parent, false);
        copy.SetActive(true);
        int w = Math.Max(1, Screen.Width), hw = Screen.Width / 2, hh = Screen.Height / 2;
        Vector3 mouse = Input.MousePosition;
        // Measured from the screen centre, with both axes scaled by width: at reference width 1280
        // and screen width 1920, mouse x 1440 gives 1280 * 480 / 1920 = 320.
        pos = new Vector3(refRes.x * (mouse.x - hw) / w, refRes.x * (mouse.y - hh) / w, -9000f);
        copy.Transform.LocalPosition = pos;
        StartTask(Hide(copy));
    }

    private IEnumerator Hide(GameObject copy)
    {
        yield return wfs;
        // A copy destroyed during the wait must not re-enter the queue.
        if (!IsAlive(copy)) yield break;
        copy.SetActive(false);
        objCache.Enqueue(copy);
    }
}
