using Engine;

namespace Vardek.Display;

/// <summary>
/// Shows the match debug panel on a developer key. The key does nothing unless the developer setting
/// turns it on (off by default), so players never reach the panel.
/// </summary>
public class MatchDebugKey : Behaviour
{
    /// <summary>Set from the developer setting at start-up.</summary>
    public static bool KeyEnabled;

    public GameObject? panel;
    public KeyCode key = KeyCode.F9;

    protected override void Update()
    {
        if (KeyEnabled && IsAlive(panel) && !panel!.ActiveSelf && Input.GetKeyDown(key))
            panel.SetActive(true);
    }
}
