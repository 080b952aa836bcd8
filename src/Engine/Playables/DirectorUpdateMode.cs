namespace Engine.Playables;

/// <summary>Which clock moves a director's time.</summary>
public enum DirectorUpdateMode
{
    /// <summary>The scaled frame time.</summary>
    GameTime,
    /// <summary>The unscaled frame time, unaffected by the time scale.</summary>
    UnscaledGameTime,
    /// <summary>Only code moves the time (<see cref="PlayableDirector.Time"/>).</summary>
    Manual,
}
