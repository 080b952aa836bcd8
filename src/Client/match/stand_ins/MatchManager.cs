using Vardek.Display;

/// <summary>
/// The scripts' facade of the played-back match. In place so far: the displayed-clock tick the
/// scheduler calls and the recorded player names.
/// </summary>
public partial class MatchManager
{
    /// <summary>Display names by on-field id, filled by <see cref="ReplacePlayer"/> and <see cref="ReplaceOpponent"/>.</summary>
    private static readonly Dictionary<int, string?> s_nameMap = new();

    /// <summary>Sends the displayed match clock; called once per tick right after the clock advanced.</summary>
    public static void UpdateTimer(float time) => StandInProbe.Calls?.Invoke("MatchManager.UpdateTimer", time);

    /// <summary>Records the shown name of the player's-team player at side index <paramref name="field"/>; a later call replaces it.</summary>
    public static void ReplacePlayer(int field, int commonId, int role, int cloth, int number, string? name) =>
        s_nameMap[field] = name;

    /// <summary>Records the shown name of the opponent at side index <paramref name="field"/> (on-field id field + 11); a later call replaces it.</summary>
    public static void ReplaceOpponent(int field, int commonId, int role, int cloth, int number, string? name) =>
        s_nameMap[field + DataHub.PlayerCount] = name;

    /// <summary>The recorded name of an on-field id, or the empty text.</summary>
    public static string GetPlayerName(int index) => s_nameMap.TryGetValue(index, out string? name) ? name ?? "" : "";

    /// <summary>Forgets the recorded names (part of a match reset).</summary>
    internal static void ClearPlayerNames() => s_nameMap.Clear();
}
