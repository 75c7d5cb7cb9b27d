namespace Rollbeat.Platform;

/// <summary>
/// The behaviours that receive one kind of update. Removal leaves a hole that is closed at the end of
/// the frame, so a behaviour may disable itself or others while the list is being walked.
/// </summary>
internal sealed class BehaviourList
{
    private readonly List<Behaviour?> _items = new();
    private readonly Action<Behaviour, int> _setSlot;
    private int _holes;

    public BehaviourList(Action<Behaviour, int> setSlot) { _setSlot = setSlot; }

    public int Add(Behaviour b)
    {
        _items.Add(b);
        return _items.Count - 1;
    }

    public void Remove(int slot)
    {
        if (slot < 0 || slot >= _items.Count) return;
        _items[slot] = null;
        _holes++;
    }

    /// <summary>Visits the behaviours present when the walk began; ones added meanwhile wait for the next frame.</summary>
    public void ForEach(Action<Behaviour> visit)
    {
        int count = _items.Count;
        for (int i = 0; i < count; i++)
        {
            var b = _items[i];
            if (b != null) visit(b);
        }
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        for (int r = 0; r < _items.Count; r++)
        {
            var b = _items[r];
            if (b == null) continue;
            _items[w] = b;
            _setSlot(b, w);
            w++;
        }
        _items.RemoveRange(w, _items.Count - w);
        _holes = 0;
    }
}
