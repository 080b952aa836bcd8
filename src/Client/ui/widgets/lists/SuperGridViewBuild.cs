/*
 * Supplies grid cells on request: Init hands the grid a callback, and for each index the grid asks
 * for, the scripts choose the size and fill in the item.
 */
using Engine;
using Engine.UI;
using LuaBridge;

/// <summary>Feeds a recycling grid with items of two sizes ("GridBigItem", "GridItem"), asking a script for each index whether it is big.</summary>
public sealed class SuperGridViewBuild : Behaviour
{
    public int TotalCount;
    public bool isHide;
    public bool isBig;
    public RecyclingGridView? mGridView;
    [NotCloned] public LuaFunction? CheckIsBig;
    [NotCloned] public LuaFunction? ItemUpdate;

    [NotCloned] private Func<RecyclingGridView, int, int, int, RecyclingListItem?>? m_provider;

    public void Init(int count)
    {
        if (mGridView is null) return;
        m_provider ??= OnGetItemByRowColumn;
        mGridView.InitGridView(count, m_provider);
    }

    private RecyclingListItem? OnGetItemByRowColumn(RecyclingGridView grid, int itemIndex, int row, int column)
    {
        // The call's result is not used; the choice is read from isBig, which the script has to
        // set, and without a script the field keeps its value.
        if (CheckIsBig is not null) UIScriptCall.Call("SuperGridViewBuild.CheckIsBig", CheckIsBig, itemIndex);
        RecyclingListItem? item = grid.NewListViewItem(isBig ? "GridBigItem" : "GridItem");
        if (item is not null && ItemUpdate is not null)
            UIScriptCall.Call("SuperGridViewBuild.ItemUpdate", ItemUpdate, isBig ? 2 : 1, item.RealId, itemIndex, item.GameObject);
        return item;
    }
}
