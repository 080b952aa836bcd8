/// <summary>A play request; the client shares one instance for every request.</summary>
public sealed class PlayAudioMessage
{
    public static readonly PlayAudioMessage Ins = new();

    public int ID;

    /// <summary>Percent of the kind's volume.</summary>
    public int Volume = 100;

    public bool Loop;
}

/// <summary>A stop request of one sound kind; the client shares one instance.</summary>
public sealed class StopAudioMessage
{
    public static readonly StopAudioMessage Ins = new();

    public AudioEventType EvtType;
}
