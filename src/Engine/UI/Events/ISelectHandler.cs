/*
 * Receives select events, sent through ExecuteEvents.SelectHandler with the data passed on uncast.
 */
namespace Engine.UI;

public interface ISelectHandler : IEventSystemHandler { void OnSelect(BaseEventData eventData); }
