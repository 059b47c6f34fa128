using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>One finger on the screen (or the mouse standing in for one), as the current frame sees it.</summary>
public readonly record struct Touch(
    int Id,
    TouchPhase Phase,
    Vector2 Position,
    Vector2 StartPosition,
    Vector2 Delta,
    double StartTime,
    int TapCount,
    bool IsTap,
    bool IsFromMouse)
{
    /// <summary>The finger is down: began, moved or stationary.</summary>
    public bool IsInProgress => Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
}

/// <summary>The touches of a frame; <c>foreach</c> over it allocates nothing.</summary>
public sealed class TouchList
{
    private readonly List<Touch> _items;

    internal TouchList(int capacity) => _items = new List<Touch>(capacity);

    public int Count => _items.Count;

    public Touch this[int index] => _items[index];

    public List<Touch>.Enumerator GetEnumerator() => _items.GetEnumerator();

    internal void Clear() => _items.Clear();

    internal void Add(in Touch t) => _items.Add(t);
}
