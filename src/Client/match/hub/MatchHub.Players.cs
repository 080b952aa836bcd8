using Engine;

namespace Vardek.Display;

public partial class MatchHub
{
    /// <summary>State hashes already reported missing from the player controller, so each is logged once per match scene.</summary>
    internal readonly HashSet<int> reportedMissingStates = new();

    /// <summary>The on-field id of an object named exactly after one of the 22 players; -1 otherwise, without a report.</summary>
    internal static int OnfieldIdOf(GameObject go)
    {
        string name = go.Name;
        int id = GetPlayerIdByName(name);
        return IsValidId(id) && GetPlayerNameById(id) == name ? id : -1;
    }
}
