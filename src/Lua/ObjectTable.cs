namespace LuaBridge;

/// <summary>
/// Host objects referred to by script-side handles. A slot belongs to one handle; the identity
/// index maps an object to the slot of its newest handle, so pushing it again finds that handle.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    private int[] _nextFree = new int[256];
    private int _free = -1;
    private int _top;
    private readonly Dictionary<object, int> _index = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public bool TryGetSlot(object o, out int slot) => _index.TryGetValue(o, out slot);

    public int Add(object o, bool track)
    {
        int slot;
        if (_free >= 0)
        {
            slot = _free;
            _free = _nextFree[slot];
        }
        else
        {
            if (_top == _items.Length)
            {
                Array.Resize(ref _items, _top * 2);
                Array.Resize(ref _nextFree, _top * 2);
            }
            slot = _top++;
        }
        _items[slot] = o;
        if (track) _index[o] = slot;
        Count++;
        return slot;
    }

    public object? Get(int slot) => (uint)slot < (uint)_top ? _items[slot] : null;

    public void Remove(int slot)
    {
        if ((uint)slot >= (uint)_top) return;
        object? o = _items[slot];
        if (o is null) return;
        _items[slot] = null;
        if (_index.TryGetValue(o, out int s) && s == slot) _index.Remove(o);
        _nextFree[slot] = _free;
        _free = slot;
        Count--;
    }
}

/// <summary>The host-side copy of a value-type value that one script-side value holds.</summary>
internal interface IValueBox
{
    object Boxed { get; }
    Type ValueType { get; }
}

internal sealed class ValueBox<T> : IValueBox where T : struct
{
    public T Value;
    public ValueBox(T value) => Value = value;
    public object Boxed => Value;
    public Type ValueType => typeof(T);
}
