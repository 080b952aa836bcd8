/*
 * Switches stadium graphics on and off for tactics and match points. ShowTacticsAtkType picks one
 * passing arrow, while ShowTacticsDefend shows a marker and sets isPlaying, which lets Update
 * count currentTime up to totalTime and then call ResetTacticsDefend. SetMatchPoint swaps the
 * camera's culling mask, and Awake must have stored the normal mask before that for it to be
 * restored.
 */
using System.Collections;
using Engine;
using Engine.Assets;

namespace Vardek.Display;

/// <summary>
/// The stadium's tactics graphics (passing arrows of an attack type, a defend marker for 3 s of game
/// time) and the match-point dressing, for which it narrows what the match-point camera draws.
/// </summary>
public class StadiumManager : Behaviour
{
    public const string MatchGameState = "Match_Game";
    public const string SouthField = "south";

    public Animator? animator;
    public List<GameObject?> tacticsPassingLeft = [];
    public List<GameObject?> tacticsPassingRight = [];
    public GameObject? tacticDefendLeft;
    public GameObject? tacticDefendRight;
    public GameObject? matchPoint1;
    public GameObject? matchPoint2;
    public Camera? matchPointCamera;

    /// <summary>Layers drawn in match-point states: 0, 1, 2, 5, 8 and 9.</summary>
    public int matchPointCullingMask = 807;
    public float totalTime = 3f;
    /// <summary>
    /// Seconds counted for the defend marker; back to 0 on reset.
    /// </summary>
    [NotInTemplate] public float currentTime;
    [NotInTemplate] public bool isPlaying;
    /// <summary>
    /// The camera's own mask, read in Awake; -1 has all bits set.
    /// </summary>
    [NotInTemplate] public int cullingMask = -1;

    protected override void Awake()
    {
        if (matchPointCamera is not null)
            cullingMask = matchPointCamera.CullingMask;
    }

    public virtual void ShowTacticsAtkType(string? field, int atkType)
    {
        bool south = field == SouthField;
        // Attack types count from 1, and -1 hides a whole list. South with type 2 shows entry 1 on
        // the left and nothing on the right; any other field, null included, uses the right.
        SetGameObjectActive(tacticsPassingLeft, south ? atkType - 1 : -1);
        SetGameObjectActive(tacticsPassingRight, south ? -1 : atkType - 1);
        animator?.Play(MatchGameState);
    }

    public virtual void ShowTacticsDefend(string? field)
    {
        bool south = field == SouthField;
        // Sides are the reverse of the attack arrows: south lights the right marker.
        tacticDefendLeft?.SetActive(!south);
        tacticDefendRight?.SetActive(south);
        isPlaying = true;
    }

    protected override void Update()
    {
        if (!isPlaying)
            return;
        // Time is tested before it is added, so the marker goes on the frame after the total is
        // reached.
        if (currentTime >= totalTime)
            ResetTacticsDefend();
        else
            currentTime += Time.DeltaTime;
    }

    public virtual void ResetTacticsDefend()
    {
        tacticDefendLeft?.SetActive(false);
        tacticDefendRight?.SetActive(false);
        isPlaying = false;
        currentTime = 0f;
        if (matchPointCamera is not null)
            matchPointCamera.CullingMask = cullingMask;
    }

    public virtual void SetMatchPoint(int state)
    {
        matchPoint1?.SetActive(state == 1);
        matchPoint2?.SetActive(state == 2);
        // States other than 1 and 2, such as 0, hide both dressings and bring back the stored
        // mask.
        if (matchPointCamera is not null)
            matchPointCamera.CullingMask = state is 1 or 2 ? matchPointCullingMask : cullingMask;
    }

    /// <summary>Shows only entry <paramref name="index"/> of the list; an index outside it hides all.</summary>
    public static void SetGameObjectActive(List<GameObject?> list, int index)
    {
        for (int i = 0; i < list.Count; i++)
            list[i]?.SetActive(i == index);
    }

    public static void SetTransformActive(Transform? transform, bool isActive) => transform?.GameObject.SetActive(isActive);

    /// <summary>
    /// Runs the action once the delay has passed, with a negative delay taken as 0; the returned
    /// handle refers to the waiting task.
    /// </summary>
    public TaskHandle DelayToInvokeDo(System.Action action, float delaySeconds) => StartTask(Delay(action, delaySeconds));

    private static IEnumerator Delay(System.Action action, float delaySeconds)
    {
        yield return Wait.Seconds(Math.Max(0f, delaySeconds));
        action();
    }
}
