namespace Tamtiles.Engine;

/// <summary>
/// The known names nearest to a misspelled one, for messages such as "did you mean m_SplineT?". Distance is
/// the number of single-letter edits (an insertion, a deletion, a change, or two neighbours swapped),
/// ignoring case; a name is offered only when it is close for its length, or begins with the name given.
/// </summary>
public static class NameSuggestions
{
    /// <summary>At most <paramref name="count"/> known names near <paramref name="name"/>, nearest first (ties by name).</summary>
    public static IReadOnlyList<string> Nearest(string name, IEnumerable<string> known, int count = 3)
    {
        if (string.IsNullOrEmpty(name)) return Array.Empty<string>();
        var scored = new List<(int Distance, string Name)>();
        foreach (var k in known.Distinct(StringComparer.Ordinal))
        {
            if (k.Length == 0 || k == name) continue;
            int limit = Limit(Math.Max(name.Length, k.Length));
            int d = Distance(name, k, limit);
            if (d <= limit) scored.Add((d, k));
            // A name cut short ("m_Trigger" for "m_TriggerCount") is near whatever its length.
            else if (name.Length >= 4 && k.StartsWith(name, StringComparison.OrdinalIgnoreCase)) scored.Add((k.Length - name.Length, k));
        }
        return scored.OrderBy(s => s.Distance).ThenBy(s => s.Name, StringComparer.Ordinal).Take(count).Select(s => s.Name).ToList();
    }

    /// <summary>" (did you mean X?)", " (did you mean X or Y?)", or "" when nothing is near.</summary>
    public static string DidYouMean(string name, IEnumerable<string> known)
    {
        var near = Nearest(name, known);
        return near.Count switch
        {
            0 => "",
            1 => $" (did you mean {near[0]}?)",
            _ => $" (did you mean {string.Join(", ", near.Take(near.Count - 1))} or {near[^1]}?)",
        };
    }

    // Short names allow one edit, longer ones about one in four letters (a name differing only in case is always near).
    private static int Limit(int length) => length <= 3 ? 1 : Math.Max(2, length / 4);

    /// <summary>Optimal string alignment distance, case-insensitive, stopping early past <paramref name="limit"/>.</summary>
    internal static int Distance(string a, string b, int limit = int.MaxValue)
    {
        if (Math.Abs(a.Length - b.Length) > limit) return limit + 1;
        var prev2 = new int[b.Length + 1];
        var prev = new int[b.Length + 1];
        var cur = new int[b.Length + 1];
        for (int j = 0; j <= b.Length; j++) prev[j] = j;
        for (int i = 1; i <= a.Length; i++)
        {
            cur[0] = i;
            int rowMin = cur[0];
            for (int j = 1; j <= b.Length; j++)
            {
                char ca = char.ToLowerInvariant(a[i - 1]), cb = char.ToLowerInvariant(b[j - 1]);
                int cost = ca == cb ? 0 : 1;
                int v = Math.Min(Math.Min(prev[j] + 1, cur[j - 1] + 1), prev[j - 1] + cost);
                if (i > 1 && j > 1 && ca == char.ToLowerInvariant(b[j - 2]) && char.ToLowerInvariant(a[i - 2]) == cb)
                    v = Math.Min(v, prev2[j - 2] + 1);
                cur[j] = v;
                rowMin = Math.Min(rowMin, v);
            }
            if (rowMin > limit) return limit + 1;
            (prev2, prev, cur) = (prev, cur, prev2);
        }
        return prev[b.Length];
    }
}
