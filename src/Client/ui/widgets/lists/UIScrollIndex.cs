/*
 * Keeps one list entry's index, place, label and name in step through the Index setter, and turns
 * its buttons into insert and delete calls on the scroller.
 */
using Engine;
using Engine.UI;

/// <summary>An item of the <see cref="UIScroller"/> sample: shows its index, adds an entry after it or deletes itself.</summary>
public sealed class UIScrollIndex : Behaviour, IScrollItem
{
    public Text? _textIndex, _textOld;
    public Button? _buttonAdd, _buttonDel;
    [NotCloned] private UIScroller? _scroller;
    [NotCloned] private int _index;

    public UIScroller Scroller { set => _scroller = value; }

    public int Index
    {
        get => _index;
        set
        {
            _index = value;
            if (_scroller is not null) Transform.LocalPosition = _scroller.GetPosition(value);
            if (_textIndex is not null) _textIndex.Content = value.ToString();
            GameObject.Name = "Scroll" + (value <= 9 ? "0" : "") + value;
        }
    }

    protected override void Awake()
    {
        // The index is read at click time, so the buttons act on the entry the item shows by then.
        _buttonAdd?.OnClick.AddListener(() => _scroller?.AddItem(_index + 1));
        _buttonDel?.OnClick.AddListener(() => _scroller?.DelItem(_index));
    }

    protected override void Start()
    {
        // Written once, so this label keeps the index the item had at Start.
        if (_textOld is not null) _textOld.Content = _index.ToString();
    }
}
