/*
 * Turns the first touch into a tap in two steps: Update records in ClickOnUI whether the touch
 * began over the UI, and on release casts a ray from the Main camera and reports the object hit if
 * its tag is listed. A release over the UI is dropped as well, even if the touch began in the
 * scene.
 */
using Engine;

/// <summary>Reports taps on tagged 3-D objects ("NPC", "TRASH", "OtherPlayer", "Trigger"); touches that begin over the UI are no taps.</summary>
public sealed class ClickRayCastHitControl : Behaviour
{
    public delegate void VoidDelegate(string tag, string objName, GameObject obj);

    public Camera? Main;
    [NotCloned] public Ray ray;
    [NotCloned] public RaycastHit hit;
    [NotCloned] public GameObject? obj;
    [NotCloned] public VoidDelegate? onNPCClick;
    [NotCloned] public bool ClickOnUI;

    private static Vector2 PointOf(Touch t) =>
        Application.Platform is RuntimePlatform.Android or RuntimePlatform.IPhonePlayer ? t.Position : (Vector2)Input.MousePosition;

    public bool HitUI(Vector2 p) => ClickIsOverUI.IsPointerOverUIObject(p) && ClickIsOverUI.IsPointerOverUIObjectIgonreTag(p);

    protected override void Update()
    {
        if (ClickBegan()) ClickOnUI = HitUI(PointOf(Input.GetTouch(0)));
        if (!IsClickEnd()) return;
        Vector2 p = PointOf(Input.GetTouch(0));
        if (Main is null || HitUI(p)) return;
        ray = Main.ScreenPointToRay(p);
        if (!Physics.Raycast(ray, out hit) || hit.Collider is not { } c) return;
        obj = c.GameObject;
        string tag = obj.Tag;
        if (tag is "NPC" or "TRASH" or "OtherPlayer" or "Trigger") onNPCClick?.Invoke(tag, obj.Name, obj);
    }

    public bool ClickBegan() => Input.TouchCount > 0 && Input.GetTouch(0).Phase == TouchPhase.Began;

    /// <summary>
    /// Also resets state: a release whose touch began over the UI returns false and clears
    /// ClickOnUI, so a second call in that frame would return true. Call it once per frame.
    /// </summary>
    public bool IsClickEnd()
    {
        if (Input.TouchCount == 0 || Input.GetTouch(0).Phase != TouchPhase.Ended) return false;
        if (!ClickOnUI) return true;
        ClickOnUI = false;
        return false;
    }
}
