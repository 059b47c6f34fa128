namespace Tamtiles.Engine;

/// <summary>
/// A list that may lose items while it is being walked: a removal during a walk leaves a hole (null) that is
/// closed once the outermost walk ends, so the order of the others never changes. An item removed and added
/// again during the same walk goes back into its own hole: it keeps its place, and a walk that has not yet
/// reached that place still visits it.
/// </summary>
internal sealed class WalkSafeList<T> where T : class
{
    private readonly List<T?> _items = new();
    // Items removed during the current walk and the slots they left.
    private readonly List<(T Item, int Slot)> _left = new();
    private int _walks;
    private int _holes;

    /// <summary>Items, holes left out.</summary>
    public int Count => _items.Count - _holes;

    /// <summary>Slots to walk, holes (null) included.</summary>
    public int Slots => _items.Count;

    public T? this[int slot] => _items[slot];

    public void Add(T item)
    {
        if (_walks > 0)
        {
            for (int i = _left.Count - 1; i >= 0; i--)
            {
                if (!EqualityComparer<T>.Default.Equals(_left[i].Item, item)) continue;
                int slot = _left[i].Slot;
                _left.RemoveAt(i);
                if (_items[slot] is not null) break;
                _items[slot] = item;
                _holes--;
                return;
            }
        }
        _items.Add(item);
    }

    /// <summary>Removes the last item equal to <paramref name="item"/>, if any.</summary>
    public void Remove(T item)
    {
        int i = _items.LastIndexOf(item);
        if (i < 0) return;
        if (_walks > 0)
        {
            _items[i] = null;
            _holes++;
            _left.Add((item, i));
        }
        else _items.RemoveAt(i);
    }

    public void BeginWalk() => _walks++;

    public void EndWalk()
    {
        if (--_walks != 0) return;
        _left.Clear();
        if (_holes > 0)
        {
            _items.RemoveAll(static x => x is null);
            _holes = 0;
        }
    }
}
