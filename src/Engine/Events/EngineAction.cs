namespace Engine.Events;

/// <summary>A parameterless engine callback (listeners, deferred work).</summary>
public delegate void EngineAction();
