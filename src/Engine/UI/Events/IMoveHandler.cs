/*
 * Lets a component take move events; `ExecuteEvents.MoveHandler` casts the data, so senders must
 * pass an `AxisEventData`.
 */
namespace Engine.UI;

public interface IMoveHandler : IEventSystemHandler { void OnMove(AxisEventData eventData); }
