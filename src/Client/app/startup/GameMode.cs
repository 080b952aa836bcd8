/// <summary>Build modes of the client.</summary>
public enum GameMode
{
    DEV = 0,
    QA = 1,
    REL = 2,
    BETA = 3,
}
