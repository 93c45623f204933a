namespace Engine;

/// <summary>
/// One list per per-frame callback, in registration order. Removal leaves a hole that is compacted after the
/// pass, so enabling and disabling inside a pass is safe; behaviours added during a pass wait for the next one.
/// </summary>
internal sealed class CallbackLists
{
    /// <summary>
    /// The values serve as indexes into _lists and SlotIndex and as the cases in Slots.Run, so all
    /// of these must change together.
    /// </summary>
    internal enum Kind { FixedUpdate = 0, Update = 1, LateUpdate = 2 }

    // Room for the hundreds of behaviours a level has awake at once (bullets, pieces, effects), so a burst of pooled
    // copies woken in play does not grow the lists.
    private const int Room = 256;

    private readonly Slots[] _lists = [new(Kind.FixedUpdate), new(Kind.Update), new(Kind.LateUpdate)];
    private readonly List<Behaviour> _pendingStarts = new(Room);
    private readonly List<Behaviour> _startBatch = new(Room);

    public void Register(Behaviour b, CallbackInfo info)
    {
        if (info.FixedUpdate) _lists[0].Add(b);
        if (info.Update) _lists[1].Add(b);
        if (info.LateUpdate) _lists[2].Add(b);
    }

    public void Unregister(Behaviour b, CallbackInfo info)
    {
        if (info.FixedUpdate) _lists[0].Remove(b);
        if (info.Update) _lists[1].Remove(b);
        if (info.LateUpdate) _lists[2].Remove(b);
    }

    public void QueueStart(Behaviour b) => _pendingStarts.Add(b);

    /// <summary>Runs Start for everything queued, including what those starts create.</summary>
    public void RunPendingStarts(Runtime rt)
    {
        while (_pendingStarts.Count > 0)
        {
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var b in _startBatch)
            {
                // An entry that is no longer live is dropped, not kept for later; it has to be
                // queued again to get its Start.
                if (b.Started || !b.Live || b.DestroyedFlag)
                    continue;
                // Set before the call, so a behaviour that is queued twice, even from inside its
                // own Start, starts once.
                b.Started = true;
                rt.Safe(b, static x => x.Start());
            }
            _startBatch.Clear();
        }
    }

    public void Run(Kind kind, Runtime rt)
    {
        var list = _lists[(int)kind];
        list.Run(rt);
    }

    public void Clear()
    {
        foreach (var l in _lists)
            l.Clear();
        _pendingStarts.Clear();
    }

    private sealed class Slots(Kind kind)
    {
        private Behaviour?[] _items = new Behaviour?[Room];
        private int _count;
        private int _holes;
        private bool _running;
        private readonly int _k = (int)kind;


        public void Add(Behaviour b)
        {
            if (_count == _items.Length)
                Array.Resize(ref _items, _items.Length * 2);
            b.SlotIndex[_k] = _count;
            _items[_count++] = b;
        }

        public void Remove(Behaviour b)
        {
            var i = b.SlotIndex[_k];
            if (i < 0 || i >= _count || !ReferenceEquals(_items[i], b))
                return;
            _items[i] = null;
            b.SlotIndex[_k] = -1;
            _holes++;
            if (!_running)
                Compact();
        }

        public void Run(Runtime rt)
        {
            _running = true;
            var n = _count;
            try
            {
                for (int i = 0; i < n; i++)
                {
                    var b = _items[i];
                    if (b is null || !b.Started)
                        continue;
                    switch (_k)
                    {
                        case 0: rt.Safe(b, static x => x.FixedUpdate()); break;
                        case 1: rt.Safe(b, static x => x.Update()); break;
                        default: rt.Safe(b, static x => x.LateUpdate()); break;
                    }
                }
            }
            finally
            {
                _running = false;
                if (_holes > 0)
                    Compact();
            }
        }

        private void Compact()
        {
            int w = 0;
            for (int r = 0; r < _count; r++)
            {
                var b = _items[r];
                if (b is null)
                    continue;
                b.SlotIndex[_k] = w;
                _items[w++] = b;
            }
            Array.Clear(_items, w, _count - w);
            _count = w;
            _holes = 0;
        }

        public void Clear()
        {
            Array.Clear(_items, 0, _count);
            _count = 0;
            _holes = 0;
        }
    }
}
