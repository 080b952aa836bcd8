namespace Engine;

/// <summary>What an animator layer plays: the state, how far it is, and how it plays.</summary>
public readonly struct AnimatorStateInfo
{
    internal AnimatorStateInfo(int fullPathHash, int shortNameHash, float normalizedTime, float length, float speed, bool loop)
    {
        FullPathHash = fullPathHash;
        ShortNameHash = shortNameHash;
        NormalizedTime = normalizedTime;
        Length = length;
        Speed = speed;
        Loop = loop;
    }

    /// <summary>Hash of the layer prefix and the state name ("Base Layer.Run"); 0 for no state.</summary>
    public int FullPathHash { get; }

    /// <summary>Hash of the bare state name ("Run").</summary>
    public int ShortNameHash { get; }

    /// <summary>Passes played: the integer part counts completed passes, the fraction is the position in the current one; it keeps growing past 1 whether or not the state loops.</summary>
    public float NormalizedTime { get; }

    /// <summary>Seconds of one pass at speed 1 (for a blend tree, at the current blend).</summary>
    public float Length { get; }

    /// <summary>The state's own speed factor.</summary>
    public float Speed { get; }

    public bool Loop { get; }

    /// <summary>True when <paramref name="name"/> is the state's full path or its bare name.</summary>
    public bool IsName(string? name)
    {
        int hash = StateHash.Of(name);
        return hash != 0 && (hash == FullPathHash || hash == ShortNameHash);
    }
}
