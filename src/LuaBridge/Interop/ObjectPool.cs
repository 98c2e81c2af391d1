namespace LuaBridge.Interop;

/// <summary>
/// Host objects that Lua holds, by slot id. A userdata carries only the id; reference types are found again by
/// identity so that one host object keeps one Lua identity while Lua holds it.
/// </summary>
internal sealed class ObjectPool
{
    private object?[] _items = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // id 0 is never used, so a zeroed userdata never names an object
    private readonly Dictionary<object, int> _ids = new(ReferenceEqualityComparer.Instance);

    public int Count { get; private set; }

    public int Add(object o)
    {
        int id;
        if (_freeCount > 0)
            id = _free[--_freeCount];
        else
        {
            id = _next++;
            if (id >= _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
        }
        _items[id] = o;
        if (!o.GetType().IsValueType)
            _ids[o] = id;
        Count++;
        return id;
    }

    public bool TryGetId(object o, out int id) => _ids.TryGetValue(o, out id);

    public object? Get(int id) => (uint)id < (uint)_items.Length ? _items[id] : null;

    /// <summary>Replaces the boxed value of a slot (a value type mutated through Lua).</summary>
    public void Replace(int id, object value) => _items[id] = value;

    public void Remove(int id)
    {
        if ((uint)id >= (uint)_items.Length || id == 0)
            return;
        object? o = _items[id];
        if (o == null)
            return;
        if (!o.GetType().IsValueType && _ids.TryGetValue(o, out int known) && known == id)
            _ids.Remove(o);
        _items[id] = null;
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _free.Length * 2);
        _free[_freeCount++] = id;
        Count--;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _ids.Clear();
        _freeCount = 0;
        _next = 1;
        Count = 0;
    }
}
