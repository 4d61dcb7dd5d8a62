using Kiln.Diagnostics;
namespace Kiln;

/// <summary>
/// The components of one tick phase, kept sorted by execution order and then by the order in which
/// they were enabled. Changes made while the list is being walked take effect after the walk, so a
/// component enabled during a phase does not run in it.
/// </summary>
internal sealed class TickList(TickList.Slot slot)
{
    internal enum Slot { Fixed, Tick, Late }

    private static readonly string[] SlotNames = ["FixedTick", "Tick", "LateTick"];

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;
    private int _walking;
    private readonly List<Component> _pendingAdds = [];

    public int Count => _count - _holes;

    private ref int IndexOf(Component c)
    {
        switch (slot)
        {
            case Slot.Fixed: return ref c.fixedTickIndex;
            case Slot.Tick: return ref c.tickIndex;
            default: return ref c.lateTickIndex;
        }
    }

    public void Add(Component c)
    {
        if (IndexOf(c) >= 0) return;
        if (_walking > 0)
        {
            if (!_pendingAdds.Contains(c)) _pendingAdds.Add(c);
            return;
        }
        Insert(c);
    }

    public void Remove(Component c)
    {
        ref int index = ref IndexOf(c);
        if (index < 0)
        {
            _pendingAdds.Remove(c);
            return;
        }
        _items[index] = null;
        index = -1;
        _holes++;
        // The hole is closed at the end of the next walk (or when the list fills up), not at once:
        // a component switched off between walks would otherwise shift the whole list each time.
    }

    /// <summary>Runs this phase's hook on every component of the list that may run now.</summary>
    public void Walk(Engine engine)
    {
        _walking++;
        try
        {
            for (int i = 0; i < _count; i++)
            {
                var c = _items[i];
                if (c == null || c.destroyRequested || !c.started) continue;
                try
                {
                    var bracket = HookBracket.Open();
                    switch (slot)
                    {
                        case Slot.Fixed: c.FixedTick(); break;
                        case Slot.Tick: c.Tick(); break;
                        default: c.LateTick(); break;
                    }
                    bracket.Close(c.GetType(), SlotNames[(int)slot]);
                }
                catch (Exception e) when (engine.Report(e, c))
                {
                }
            }
        }
        finally
        {
            if (--_walking == 0) Settle();
        }
    }

    private void Settle()
    {
        if (_holes > 0) Compact();
        if (_pendingAdds.Count == 0) return;
        for (int i = 0; i < _pendingAdds.Count; i++) Insert(_pendingAdds[i]);
        _pendingAdds.Clear();
    }

    private void Insert(Component c)
    {
        if (_count == _items.Length)
        {
            if (_holes > 0) Compact();
            else Array.Resize(ref _items, _items.Length * 2);
        }
        int order = c.Hooks.Order;
        int at = _count;
        while (at > 0)
        {
            var prev = _items[at - 1];
            if (prev != null)
            {
                int po = prev.Hooks.Order;
                if (po < order || (po == order && prev.enableSequence <= c.enableSequence)) break;
            }
            at--;
        }
        for (int i = _count; i > at; i--)
        {
            var moved = _items[i - 1];
            _items[i] = moved;
            if (moved != null) IndexOf(moved) = i;
        }
        _items[at] = c;
        IndexOf(c) = at;
        _count++;
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c == null) continue;
            _items[w] = c;
            IndexOf(c) = w;
            w++;
        }
        for (int i = w; i < _count; i++) _items[i] = null;
        _count = w;
        _holes = 0;
    }
}
