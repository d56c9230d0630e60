namespace Engine;

/// <summary>
/// The components that receive one per-frame callback, kept sorted by execution order (stable).
/// </summary>
/// <remarks>
/// Invariants: while a pass runs, adds wait in a journal and are merged when it ends, and removals only
/// bump the component's token for this list, so the array is never moved under the pass; an entry is live
/// exactly when its token equals the component's current token. Dead entries are compacted after a pass.
/// </remarks>
internal sealed class CallbackList
{
    private struct Entry
    {
        public Component Component;
        public int Token;
        public int Order;
        public Action<Component> Callback;
    }

    private readonly int _slot;
    private Entry[] _items = new Entry[64];
    private int _count;
    private int _dead;
    private int _iterating;
    private bool _resortPending;
    private readonly List<Entry> _journal = new();

    public CallbackList(int slot) => _slot = slot;

    public int Count => _count + _journal.Count - _dead;

    public void Add(Component c, Action<Component> callback)
    {
        ref int token = ref c.ListToken(_slot);
        token++;
        c.ListedMask |= 1 << _slot;
        var e = new Entry { Component = c, Token = token, Order = c.TypeInfo.ExecutionOrder, Callback = callback };
        if (_iterating > 0) _journal.Add(e);
        else Insert(e);
    }

    public void Remove(Component c)
    {
        if ((c.ListedMask & (1 << _slot)) == 0) return;
        c.ListedMask &= ~(1 << _slot);
        c.ListToken(_slot)++;
        _dead++;
    }

    /// <summary>Calls the callback of every live, started entry, each in its own try/catch.</summary>
    public void Run()
    {
        _iterating++;
        try
        {
            int n = _count;
            for (int i = 0; i < n; i++)
            {
                ref Entry e = ref _items[i];
                Component c = e.Component;
                if (e.Token != c.ListToken(_slot) || !c.Started) continue;
                GuardedCall.Run(e.Callback, c, c);
            }
        }
        finally
        {
            _iterating--;
            if (_iterating == 0) Settle();
        }
    }

    public void RequestResort()
    {
        _resortPending = true;
        if (_iterating == 0) Settle();
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
        _dead = 0;
        _journal.Clear();
        _resortPending = false;
    }

    private void Settle()
    {
        if (_dead > 0) Compact();
        if (_journal.Count > 0)
        {
            foreach (var e in _journal)
                if (e.Token == e.Component.ListToken(_slot)) Insert(e);
            _journal.Clear();
        }
        if (_resortPending)
        {
            _resortPending = false;
            for (int i = 0; i < _count; i++) _items[i].Order = _items[i].Component.TypeInfo.ExecutionOrder;
            // Insertion sort is stable and cheap for the nearly sorted arrays this sees.
            for (int i = 1; i < _count; i++)
            {
                Entry e = _items[i];
                int j = i - 1;
                while (j >= 0 && _items[j].Order > e.Order) { _items[j + 1] = _items[j]; j--; }
                _items[j + 1] = e;
            }
        }
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            if (_items[r].Token == _items[r].Component.ListToken(_slot)) _items[w++] = _items[r];
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _dead = 0;
    }

    private void Insert(Entry e)
    {
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int pos = _count;
        while (pos > 0 && _items[pos - 1].Order > e.Order) pos--;
        if (pos < _count) Array.Copy(_items, pos, _items, pos + 1, _count - pos);
        _items[pos] = e;
        _count++;
    }
}
