using Engine;
using Engine.UI;

/// <summary>A row of toggles that marks the current page; the toggles share a toggle group, so one is on at a time.</summary>
public sealed class TabBar : Behaviour
{
    public Toggle[] togs = [];

    /// <summary>Shows one toggle per page; a single page (or none) shows no marks at all.</summary>
    public void resetTabBar(int count)
    {
        for (int i = 0; i < togs.Length; i++)
        {
            if (!IsAlive(togs[i])) continue;
            bool shown = count > 1 && i < count;
            if (togs[i].GameObject.ActiveSelf != shown) togs[i].GameObject.SetActive(shown);
        }
    }

    /// <summary>Switches mark <paramref name="index"/> on; an index outside the row, or a destroyed mark, is ignored.</summary>
    public void setTabIndex(int index)
    {
        if (index < 0 || index >= togs.Length || !IsAlive(togs[index])) return;
        togs[index].IsOn = true;
    }
}
