using Tamtiles.Engine;

namespace Tamtiles.Framework;

/// <summary>
/// A run-time set of scene components, filled by registrars (for example every path spline of a puzzle).
/// Members leave when their registrar is disabled, so a scene that unloads empties it.
/// </summary>
public sealed class RyCollectionAsset : Asset
{
    /// <summary>The members: no duplicates, no defined order; run-time only.</summary>
    [NonSerialized] private readonly HashSet<Component> m_Values = new();

    /// <summary>The type name of the components it is meant to hold (registrars read it).</summary>
    public string m_ExpectedTypeName = "";

    public int Count => m_Values.Count;

    public bool Contains(Component c) => c is not null && m_Values.Contains(c);

    /// <summary>Walks the members without allocating: <c>foreach (var c in collection)</c>.</summary>
    public HashSet<Component>.Enumerator GetEnumerator() => m_Values.GetEnumerator();

    /// <summary>Inserts a component; nothing when it is already a member.</summary>
    public void Add(Component c)
    {
        if (c is not null) m_Values.Add(c);
    }

    /// <summary>Takes a component out; nothing when it is not a member.</summary>
    public void Remove(Component c)
    {
        if (c is not null) m_Values.Remove(c);
    }

    /// <summary>
    /// A member drawn uniformly at random, if it is a T; none when the drawn member is not a T or the set is empty.
    /// </summary>
    public T? Random<T>() where T : class
    {
        int count = m_Values.Count;
        if (count == 0) return null;
        int r = World is null ? 0 : World.Random.Range(0, count);
        foreach (var c in m_Values)
        {
            if (r-- == 0) return c as T;
        }
        return null;
    }

    protected override void OnLoaded() => m_Values.Clear();
}
