using System.Collections.Concurrent;
using Engine.Hosting;
using Engine.Scenes;

namespace Engine;

/// <summary>Fixed points in the frame where engine systems run (see <see cref="EngineRuntime.AddSystem"/>).</summary>
public enum FramePhase
{
    /// <summary>First in the frame, after the input of the frame is taken, before posted actions, scene activation and Start calls.</summary>
    FrameStart,
    /// <summary>After the FixedUpdate calls of each fixed step (physics).</summary>
    AfterFixedStep,
    /// <summary>After the Update calls and the task step (tweens, timers).</summary>
    AfterUpdate,
    /// <summary>After <see cref="AfterUpdate"/>: animator evaluation and the IK pass.</summary>
    Animation,
    /// <summary>After the LateUpdate calls (layout).</summary>
    AfterLateUpdate,
    /// <summary>Just before the renderer draws the frame.</summary>
    BeforeRender,
    /// <summary>After the renderer, before the end-of-frame task step.</summary>
    AfterRender,
}
