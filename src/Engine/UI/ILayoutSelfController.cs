using Engine.EventSystems;

namespace Engine.UI;

/// <summary>A controller that sizes its own rectangle.</summary>
public interface ILayoutSelfController : ILayoutController { }
