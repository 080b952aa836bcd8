using System.Collections;
using Engine;
using Engine.Assets;

namespace Vardek.Display;

/// <summary>
/// The set-piece shots of the automatic view: for corners, penalties, direct free kicks and throw-ins
/// it makes the virtual camera placed for the taker's spot live, lets it track the taker for one
/// frame, freezes it there and after 3 s of game time returns to the ordinary view. The output
/// camera's mixer does the showing and blending.
/// </summary>
public class CameraAutoController : Behaviour
{
    public const float SpecialShotSeconds = 3f;

    public Camera? camera;
    public VirtualCamera? normalA;
    public VirtualCamera? normalB;
    public VirtualCamera?[] cornerKick = new VirtualCamera?[4];
    public VirtualCamera?[] penaltyKick = new VirtualCamera?[2];
    public VirtualCamera?[] freeKick = new VirtualCamera?[2];
    public GameObject?[] targetGroup = new GameObject?[2];
    public VirtualCamera? throwIn;
    public GameObject? normalTransform;
    [NotInTemplate] public VirtualCamera? _special;

    /// <summary>The controller stored at creation while alive, else the first active one found; null when there is none.</summary>
    public static CameraAutoController? GetInstance()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (!IsAlive(session.AutoCamera))
            session.AutoCamera = FindObjectOfType<CameraAutoController>();
        return session.AutoCamera;
    }

    protected override void Awake() => Vardek.Game.MatchSession.Current.AutoCamera = this;

    protected override void OnDestroy()
    {
        Vardek.Game.MatchSession session = Vardek.Game.MatchSession.Current;
        if (ReferenceEquals(session.AutoCamera, this))
            session.AutoCamera = null;
    }

    public void SetCornerKick(Transform? follow)
    {
        if (IsAlive(follow))
            SetSpecial(GetCornerKick(follow!.Position), follow);
    }

    public void SetPenaltyKick(Transform? follow)
    {
        if (IsAlive(follow))
            SetSpecial(GetPenaltyKick(follow!.Position), follow);
    }

    public void SetFreeKick(Transform? follow)
    {
        if (!IsAlive(follow))
            return;
        Vector3 p = follow!.Position;
        if (GetTargetGroup(p) is { } group)
            group.SetActive(true);
        SetSpecial(GetFreeKick(p), follow);
    }

    public void SetThrowIn(Transform? follow)
    {
        if (IsAlive(follow))
            SetSpecial(throwIn, follow);
    }

    public VirtualCamera? GetCornerKick(Vector3 position)
    {
        float x = position.x, z = position.z;
        if (x < -34f && z > 52f) return Entry(cornerKick, 0);
        if (x > 34f && z > 52f) return Entry(cornerKick, 1);
        if (x > 34f && z < -52f) return Entry(cornerKick, 2);
        if (x < -34f && z < -52f) return Entry(cornerKick, 3);
        return null;
    }

    public VirtualCamera? GetPenaltyKick(Vector3 position) => BySide(penaltyKick, position.z);

    public VirtualCamera? GetFreeKick(Vector3 position) => BySide(freeKick, position.z);

    public GameObject? GetTargetGroup(Vector3 position) => BySide(targetGroup, position.z);

    private static T? BySide<T>(T?[]? entries, float z) where T : EngineObject =>
        z > 0f ? Entry(entries, 0) : z < 0f ? Entry(entries, 1) : null;

    private static T? Entry<T>(T?[]? entries, int index) where T : EngineObject =>
        entries is not null && index < entries.Length && IsAlive(entries[index]) ? entries[index] : null;

    public void SetSpecial(VirtualCamera? cvc, Transform? follow)
    {
        if (!IsAlive(cvc))
            return;
        MatchHub? hub = MatchHub.GetInstance();
        if (hub?.lockAtCameraName != MatchHub.CardCameraName && IsAlive(normalTransform))
            normalTransform!.SetActive(false);
        // A shot still live from an earlier set piece would stay live beside the new one and keep the
        // output camera on it after the reset; it goes off air first.
        if (IsAlive(_special) && !ReferenceEquals(_special, cvc))
        {
            _special!.Follow = null;
            _special.GameObject.SetActive(false);
        }
        cvc!.Follow = follow;
        cvc.GameObject.SetActive(true);
        _special = cvc;
        StartTask(TakeScreen());
    }

    public void ResetSpecial()
    {
        if (!IsAlive(_special))
        {
            _special = null;
            return;
        }
        _special!.Follow = null;
        _special.GameObject.SetActive(false);
        _special = null;
        if (IsAlive(normalTransform))
            normalTransform!.SetActive(true);
        for (int i = 0; i < targetGroup.Length; i++)
            if (IsAlive(targetGroup[i]))
                targetGroup[i]!.SetActive(false);
    }

    /// <summary>Lets the live shot place itself on the taker once, then freezes it and ends it after 3 s.</summary>
    public IEnumerator TakeScreen()
    {
        yield return Wait.EndOfFrame;
        if (IsAlive(_special))
            _special!.Follow = null;
        yield return DelayToInvokeDo(ResetSpecial, SpecialShotSeconds);
    }

    /// <summary>Runs <paramref name="action"/> once after <paramref name="delaySeconds"/> of game time.</summary>
    public IEnumerator DelayToInvokeDo(System.Action action, float delaySeconds)
    {
        yield return Wait.Seconds(delaySeconds);
        action();
    }
}
