namespace Engine;

/// <summary>
/// The behaviours that receive one per-frame callback, in registration order. Removal leaves a hole
/// (O(1) through the slot kept in the behaviour) and additions append, so a pass can run while
/// callbacks add or remove behaviours; holes are closed after the pass.
/// </summary>
internal sealed class CallbackList
{
    private readonly CallbackKind _kind;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passDepth;
    private Behaviour?[]? _passItems;
    private int _cursor;

    public CallbackList(CallbackKind kind)
    {
        _kind = kind;
    }

    public int Count => _count - _holes;

    public void Add(Behaviour b)
    {
        ref var slot = ref SlotOf(b);
        if (slot >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Compact();
            if (_count == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
        }
        slot = _count;
        _items[_count++] = b;
    }

    public void Remove(Behaviour b)
    {
        ref var slot = ref SlotOf(b);
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        if (_passItems != null && !ReferenceEquals(_passItems, _items))
        {
            // The array grew during a pass; the pass still reads the old one.
            _passItems[slot] = null;
        }
        slot = -1;
        _holes++;
    }

    public void Clear()
    {
        for (var i = 0; i < _count; i++)
        {
            if (_items[i] is { } b)
            {
                SlotOf(b) = -1;
            }
        }
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>Call the callback on every behaviour present when the pass began; behaviours added meanwhile wait for the next pass.</summary>
    public void Run()
    {
        var end = _count;
        var i = 0;
        // Slots stay put during a pass (no compaction), so the array of the pass start stays valid;
        // a removal also clears it there if the array has grown meanwhile.
        var items = _items;
        var outerPass = _passItems;
        _passItems = items;
        _passDepth++;
        try
        {
            while (i < end)
            {
                try
                {
                    i = RunFrom(items, i, end);
                }
                catch (Exception e)
                {
                    Debug.LogException(e, items[_cursor]);
                    i = _cursor + 1;
                }
            }
        }
        finally
        {
            _passDepth--;
            _passItems = outerPass;
        }
        if (_passDepth == 0 && _holes > 0)
        {
            Compact();
        }
    }

    // The loop lives apart from the exception handler so its index stays in a register; the
    // cursor tells the handler which callback threw.
    private int RunFrom(Behaviour?[] items, int start, int end)
    {
        var span = items.AsSpan(start, end - start);
        switch (_kind)
        {
            case CallbackKind.Update:
                for (var k = 0; k < span.Length; k++)
                {
                    _cursor = start + k;
                    span[k]?.Update();
                }
                break;
            case CallbackKind.LateUpdate:
                for (var k = 0; k < span.Length; k++)
                {
                    _cursor = start + k;
                    span[k]?.LateUpdate();
                }
                break;
            case CallbackKind.Gui:
                for (var k = 0; k < span.Length; k++)
                {
                    _cursor = start + k;
                    span[k]?.OnGUI();
                }
                break;
            default:
                for (var k = 0; k < span.Length; k++)
                {
                    _cursor = start + k;
                    span[k]?.FixedUpdate();
                }
                break;
        }
        return end;
    }

    private void Compact()
    {
        if (_passDepth > 0 || _holes == 0)
        {
            return;
        }
        var w = 0;
        for (var r = 0; r < _count; r++)
        {
            var b = _items[r];
            if (b is null)
            {
                continue;
            }
            _items[w] = b;
            SlotOf(b) = w;
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    private ref int SlotOf(Behaviour b)
    {
        switch (_kind)
        {
            case CallbackKind.Update:
                return ref b.UpdateSlot;
            case CallbackKind.LateUpdate:
                return ref b.LateUpdateSlot;
            case CallbackKind.Gui:
                return ref b.GuiSlot;
            default:
                return ref b.FixedUpdateSlot;
        }
    }
}

internal enum CallbackKind
{
    Update,
    LateUpdate,
    FixedUpdate,
    Gui,
}
