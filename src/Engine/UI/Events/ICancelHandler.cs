/*
 * Receives cancel events, sent through ExecuteEvents.CancelHandler with the data passed on uncast.
 */
namespace Engine.UI;

public interface ICancelHandler : IEventSystemHandler { void OnCancel(BaseEventData eventData); }
