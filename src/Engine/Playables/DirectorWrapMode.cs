namespace Engine.Playables;

/// <summary>What a director does when its time reaches the end.</summary>
public enum DirectorWrapMode
{
    /// <summary>Stays at the end, still playing.</summary>
    Hold,
    /// <summary>Starts over from 0.</summary>
    Loop,
    /// <summary>Stops (back to the initial time).</summary>
    None,
}
