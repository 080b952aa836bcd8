/*
 * Lets a component take deselect events, which `ExecuteEvents.DeselectHandler` passes on without
 * casting the data.
 */
namespace Engine.UI;

public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(BaseEventData eventData); }
