using LuaBridge;

namespace Vardek.Game;

/// <summary>What the scripts' match facade (<see cref="MatchManager"/>) keeps for one match session.</summary>
internal sealed class MatchScriptState
{
    /// <summary>Display names by on-field id, filled by <see cref="MatchManager.ReplacePlayer"/> and <see cref="MatchManager.ReplaceOpponent"/>.</summary>
    public readonly Dictionary<int, string?> nameMap = new();

    /// <summary>The one script listener of the match events.</summary>
    public LuaFunction? eventFunc;

    public bool isPlaying;
    public bool isSpeed;
    public float displayTimeOffset;
    public int matchStage;
    public int normalOnMatchStage;
    public bool isGameOver;

    /// <summary>The speed last chosen.</summary>
    public float timeScale = 1f;

    /// <summary>Leaves no listener and lets go of the one there was.</summary>
    public void RemoveListener()
    {
        LuaFunction? previous = eventFunc;
        eventFunc = null;
        previous?.Dispose();
    }
}
