using Engine.EventSystems;

namespace Engine.UI;

/// <summary>Finds what lies under a screen point for the event system.</summary>
public abstract class BaseRaycaster : UIBehaviour
{
    private static readonly List<BaseRaycaster> s_enabled = new();

    /// <summary>Adds this raycaster's hits at the event's position.</summary>
    public abstract void Raycast(PointerEventData eventData, List<RaycastResult> results);

    /// <summary>The camera that sees this raycaster's objects (null for overlays).</summary>
    public abstract Camera? EventCamera { get; }

    /// <summary>The root canvas, when the raycaster belongs to one.</summary>
    public virtual Canvas? RootCanvas => null;

    protected internal override void OnEnable() => s_enabled.Add(this);
    protected internal override void OnDisable() => s_enabled.Remove(this);

    internal static List<BaseRaycaster> EnabledRaycasters => s_enabled;
}
