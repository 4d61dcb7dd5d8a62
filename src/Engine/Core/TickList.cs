using Kiln.Diagnostics;
namespace Kiln;

/// <summary>
/// The components of one tick phase, kept sorted by execution order and then by the order in which
/// they were enabled. Changes made while the list is being walked take effect after the walk, so a
/// component enabled during a phase does not run in it; the one exception is a component that comes
/// back from a rest (<see cref="Resume"/>), which takes its old place at once, as if it had never left.
/// </summary>
internal sealed class TickList(TickList.Slot slot)
{
    internal enum Slot { Fixed, Tick, Late }

    private static readonly string[] SlotNames = ["FixedTick", "Tick", "LateTick"];

    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    /// <summary>The first hole, when there are any: the list before it needs no closing up.</summary>
    private int _firstHole;
    private int _walking;

    /// <summary>The place the walk has reached; a component put back before it moves it on by one.</summary>
    private int _at;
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
        if (_holes == 0 || index < _firstHole) _firstHole = index;
        index = -1;
        _holes++;
        // The hole is closed at the end of the next walk (or when the list fills up), not at once:
        // a component switched off between walks would otherwise shift the whole list each time.
    }

    /// <summary>
    /// Puts a resting component back in its place, the one its execution order and enable sequence
    /// give it. During the walk it then runs in this same walk when its place is still to come, exactly
    /// as it would had it stayed in the list; inside a walk nested in another it joins after the walk.
    /// </summary>
    public void Resume(Component c)
    {
        if (IndexOf(c) >= 0) return;
        if (_walking == 0)
        {
            Insert(c);
            return;
        }
        if (_walking > 1)
        {
            Add(c);
            return;
        }
        // Holes are closed only between walks: they would move the places the walk goes by.
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        int at = Insert(c);
        if (at <= _at) _at++;
    }

    /// <summary>Runs this phase's hook on every component of the list that may run now.</summary>
    public void Walk(Engine engine)
    {
        int outer = _at;
        _walking++;
        try
        {
            for (_at = 0; _at < _count; _at++)
            {
                var c = _items[_at];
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
            _at = outer;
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

    /// <summary>Puts <paramref name="c"/> in its sorted place; returns the place.</summary>
    private int Insert(Component c)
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
        // The holes from the place on moved up by one.
        if (_holes > 0 && at <= _firstHole) _firstHole++;
        _items[at] = c;
        IndexOf(c) = at;
        _count++;
        return at;
    }

    private void Compact()
    {
        int w = _firstHole;
        for (int r = _firstHole; r < _count; r++)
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
