/*
 * Holds the group settings and announces their changes. Setters mark the UI structure as changed,
 * and those that affect interaction also notify the selectables below through GroupChanged.
 * AllowsInteraction answers the opposite direction, walking from a transform up through its
 * enabled groups.
 */
using Engine.EventSystems;

namespace Engine.UI;

/// <summary>
/// Alpha, interactivity and raycast blocking for everything below its object. Groups multiply down
/// the tree unless a group ignores its parents.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float _alpha = 1f;
    private bool _interactable = true, _blocksRaycasts = true, _ignoreParentGroups;

    /// <summary>
    /// Compared after clamping, so setting 2 on a group already at 1 marks nothing.
    /// </summary>
    public float Alpha { get => _alpha; set { var v = Mathf.Clamp01(value); if (v != _alpha) { _alpha = v; UISystem.MarkStructureChanged(); } } }

    public bool Interactable { get => _interactable; set { if (value != _interactable) { _interactable = value; GroupChanged(); } } }

    public bool BlocksRaycasts { get => _blocksRaycasts; set { _blocksRaycasts = value; UISystem.MarkStructureChanged(); } }

    public bool IgnoreParentGroups { get => _ignoreParentGroups; set { if (value != _ignoreParentGroups) { _ignoreParentGroups = value; GroupChanged(); } } }

    protected internal override void OnEnable() => GroupChanged();
    protected internal override void OnDisable() => GroupChanged();

    /// <summary>
    /// Also runs on enable and disable, because AllowsInteraction skips inactive groups.
    /// </summary>
    private void GroupChanged()
    {
        UISystem.MarkStructureChanged();
        if (AttachedObject is null) return;
        var list = UISystem.ScratchSelectables;
        GameObject.GetComponentsInChildren(false, list);
        for (int i = 0; i < list.Count; i++) list[i].OnCanvasGroupChanged();
        // The scratch list is shared, so it is emptied to keep no references to the selectables.
        list.Clear();
    }

    /// <summary>Whether the groups above <paramref name="t"/> (itself included) let it be interacted with.</summary>
    public static bool AllowsInteraction(Transform t)
    {
        for (Transform? p = t; p is not null; p = p.Parent)
        {
            var go = p.GameObject;
            for (int i = 0; i < go.ComponentCount; i++)
            {
                if (go.GetComponentAt(i) is not CanvasGroup { IsActiveAndEnabled: true } g) continue;
                // Tested before the ignore flag, so a non-interactable group blocks even when it
                // ignores its parents; an interactable one with that flag ends the walk with true.
                if (!g._interactable) return false;
                if (g._ignoreParentGroups) return true;
            }
        }
        return true;
    }
}
