using Engine.Assets;

namespace Engine;

/// <summary>The base of the components that make or take sound.</summary>
public abstract class AudioBehaviour : Behaviour
{
}
