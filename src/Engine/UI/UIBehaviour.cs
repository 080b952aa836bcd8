namespace Engine.EventSystems;

/// <summary>
/// The base of the UI components (graphics, controls, layout, masks, raycasters and the event system):
/// a behaviour that answers whether it currently takes part in the UI.
/// </summary>
public abstract class UIBehaviour : Behaviour
{
    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public virtual bool IsActive() => IsActiveAndEnabled;
}
