using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine;

/// <summary>A per-frame engine system registered for one or more phases.</summary>
public interface IFrameSystem
{
    void Run(FramePhase phase);
}
