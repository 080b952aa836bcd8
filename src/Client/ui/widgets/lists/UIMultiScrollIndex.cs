using Engine;
using Engine.UI;

/// <summary>The data index of one <see cref="UIMultiScroller"/> item; setting it places the item.</summary>
public sealed class UIMultiScrollIndex : Behaviour, IScrollItem
{
    [NotCloned] private UIMultiScroller? _scroller;
    [NotCloned] private int _index = -1;
    [NotCloned] private int _realIndex;

    public UIMultiScroller Scroller { set => _scroller = value; }

    public int RealIndex { get => _realIndex; set => _realIndex = value; }

    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            if (_scroller is null) return;
            Transform.LocalPosition = _scroller.GetPosition(value);
            bool shown = value < _scroller.DataCount;
            if (GameObject.ActiveSelf != shown) GameObject.SetActive(shown);
            GameObject.Name = NameOf(value);
            if (GetComponent<UICallback>() is { HasLiveCallback: true } cb) cb.Invoke("UIMultiScrollIndex.Index", _realIndex + 1, value + 1);
        }
    }

    public void OnButtonDelClick() => _scroller?.DelItem(_index);

    // Item names are made once per index, so scrolling back and forth reuses them.
    private static string[] s_names = [];

    private static string NameOf(int index)
    {
        if (index < 0) return "item" + (index + 1);
        if (index >= s_names.Length) Array.Resize(ref s_names, Math.Max(index + 1, s_names.Length * 2));
        return s_names[index] ??= "item" + (index + 1);
    }
}
