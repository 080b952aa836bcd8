/*
 * Lets a component take update-selected events, sent by passing
 * `ExecuteEvents.UpdateSelectedHandler` to `Execute` or `ExecuteHierarchy`.
 */
namespace Engine.UI;

public interface IUpdateSelectedHandler : IEventSystemHandler { void OnUpdateSelected(BaseEventData eventData); }
