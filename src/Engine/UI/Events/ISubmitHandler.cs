/*
 * Receives submit events, sent through ExecuteEvents.SubmitHandler with the data passed on uncast.
 */
namespace Engine.UI;

public interface ISubmitHandler : IEventSystemHandler { void OnSubmit(BaseEventData eventData); }
