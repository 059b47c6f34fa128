namespace Tamtiles.Engine;

/// <summary>
/// A list that may lose items while it is being walked: a removal during a walk leaves a hole (null) that is
/// closed once the outermost walk ends, so the order of the others never changes.
/// </summary>
internal sealed class WalkSafeList<T> where T : class
{
    private readonly List<T?> _items = new();
    private int _walks;
    private int _holes;

    /// <summary>Items, holes left out.</summary>
    public int Count => _items.Count - _holes;

    /// <summary>Slots to walk, holes (null) included.</summary>
    public int Slots => _items.Count;

    public T? this[int slot] => _items[slot];

    public void Add(T item) => _items.Add(item);

    /// <summary>Removes the last item equal to <paramref name="item"/>, if any.</summary>
    public void Remove(T item)
    {
        int i = _items.LastIndexOf(item);
        if (i < 0) return;
        if (_walks > 0)
        {
            _items[i] = null;
            _holes++;
        }
        else _items.RemoveAt(i);
    }

    public void BeginWalk() => _walks++;

    public void EndWalk()
    {
        if (--_walks == 0 && _holes > 0)
        {
            _items.RemoveAll(static x => x is null);
            _holes = 0;
        }
    }
}
