namespace Engine.UI;

/// <summary>Marks a component that handles events of the event system.</summary>
public interface IEventSystemHandler { }
