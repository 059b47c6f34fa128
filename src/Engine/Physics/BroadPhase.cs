using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Finds the pairs of boxes that may overlap without testing every pair: each box goes into the cells of
/// a uniform grid it covers, and only boxes sharing a cell are compared. The cell size follows the boxes'
/// typical size; a box far bigger than that (the ground, a wide zone) is compared with every box instead
/// of filling thousands of cells. Reuses its storage between calls, so a steady scene allocates nothing.
/// </summary>
internal sealed class BroadPhase
{
    /// <summary>A box covering more cells than this along one axis is treated as big.</summary>
    private const int MaxCellsAcross = 4;

    private Bounds[] _bounds = Array.Empty<Bounds>();
    private bool[] _wanted = Array.Empty<bool>();
    private int _count;

    // The grid as a hash table of cells with open addressing, each a linked list of items.
    private long[] _cellKeys = Array.Empty<long>();
    private int[] _cellHeads = Array.Empty<int>();
    private int[] _itemBox = Array.Empty<int>();
    private int[] _itemNext = Array.Empty<int>();
    private int _itemCount;
    private readonly List<int> _big = new();
    private float _cell;
    private Vector3 _origin;

    /// <summary>Pairs found by the last <see cref="Find"/>, lower index first, in ascending order.</summary>
    public List<(int A, int B)> Pairs { get; } = new();

    private static readonly Comparison<(int A, int B)> ByIndex =
        static (x, y) => x.A != y.A ? x.A.CompareTo(y.A) : x.B.CompareTo(y.B);

    /// <summary>Starts a new set of boxes.</summary>
    public void Begin(int capacity)
    {
        if (_bounds.Length < capacity)
        {
            int size = Math.Max(capacity, _bounds.Length * 2);
            _bounds = new Bounds[size];
            _wanted = new bool[size];
        }
        _count = 0;
    }

    /// <summary>Adds a box; pairs are reported only where at least one of the two is <paramref name="wanted"/>.</summary>
    public void Add(in Bounds bounds, bool wanted)
    {
        _bounds[_count] = bounds;
        _wanted[_count] = wanted;
        _count++;
    }

    /// <summary>Fills <see cref="Pairs"/> with every pair of intersecting boxes that has a wanted member.</summary>
    public void Find()
    {
        Pairs.Clear();
        _big.Clear();
        _itemCount = 0;
        if (_count < 2) return;

        // The cell: the mean of the boxes' largest sizes, so a box covers one or two cells across.
        double sum = 0;
        int sized = 0;
        var min = new Vector3(float.MaxValue);
        for (int i = 0; i < _count; i++)
        {
            var e = _bounds[i].Extents;
            float size = 2f * MathF.Max(e.X, MathF.Max(e.Y, e.Z));
            if (!float.IsFinite(size) || !IsFinite(_bounds[i].Center)) continue;
            sum += size;
            sized++;
            min = Vector3.Min(min, _bounds[i].Min);
        }
        _cell = sized > 0 ? MathF.Max(1e-3f, (float)(sum / sized)) : 1f;
        _origin = sized > 0 ? min : Vector3.Zero;

        long covered = 0;
        for (int i = 0; i < _count; i++)
            if (Cells(_bounds[i], out var lo, out var hi))
                covered += (long)(hi.X - lo.X + 1) * (hi.Y - lo.Y + 1) * (hi.Z - lo.Z + 1);
        int tableSize = 16;
        while (tableSize < covered * 2) tableSize <<= 1;
        if (_cellKeys.Length < tableSize)
        {
            _cellKeys = new long[tableSize];
            _cellHeads = new int[tableSize];
        }
        Array.Fill(_cellHeads, -1, 0, tableSize);
        _tableMask = tableSize - 1;

        for (int i = 0; i < _count; i++)
        {
            if (!Cells(_bounds[i], out var lo, out var hi))
            {
                _big.Add(i);
                continue;
            }
            for (int x = lo.X; x <= hi.X; x++)
                for (int y = lo.Y; y <= hi.Y; y++)
                    for (int z = lo.Z; z <= hi.Z; z++)
                        Insert(Key(x, y, z), i);
        }

        // Pairs within a cell; a pair sharing several cells is kept only in the one holding the lowest
        // corner of their overlap.
        for (int slot = 0; slot <= _tableMask; slot++)
        {
            for (int a = _cellHeads[slot]; a >= 0; a = _itemNext[a])
            {
                int i = _itemBox[a];
                for (int b = _itemNext[a]; b >= 0; b = _itemNext[b])
                {
                    int j = _itemBox[b];
                    if (i == j || (!_wanted[i] && !_wanted[j])) continue;
                    ref readonly var p = ref _bounds[i];
                    ref readonly var q = ref _bounds[j];
                    if (!p.Intersects(q)) continue;
                    var corner = CellOf(Vector3.Max(p.Min, q.Min));
                    if (Key(corner.X, corner.Y, corner.Z) != _cellKeys[slot]) continue;
                    Pairs.Add(i < j ? (i, j) : (j, i));
                }
            }
        }
        // Big boxes against everything.
        for (int k = 0; k < _big.Count; k++)
        {
            int i = _big[k];
            for (int j = 0; j < _count; j++)
            {
                if (j == i || (IsBig(j) && j < i) || (!_wanted[i] && !_wanted[j])) continue;
                if (!_bounds[i].Intersects(_bounds[j])) continue;
                Pairs.Add(i < j ? (i, j) : (j, i));
            }
        }
        SortPairs();
    }

    private int[] _starts = Array.Empty<int>();
    private (int A, int B)[] _sorted = Array.Empty<(int A, int B)>();

    // Pairs in ascending order in time linear in their number: bucketed by their first box (a counting
    // sort), then each bucket, a handful of neighbours as a rule, put in order of the second box.
    private void SortPairs()
    {
        int n = Pairs.Count;
        if (n < 2) return;
        if (_starts.Length < _count + 1) _starts = new int[Math.Max(_count + 1, _starts.Length * 2)];
        if (_sorted.Length < n) _sorted = new (int, int)[Math.Max(n, _sorted.Length * 2)];
        var pairs = System.Runtime.InteropServices.CollectionsMarshal.AsSpan(Pairs);
        Array.Clear(_starts, 0, _count + 1);
        foreach (var (a, _) in pairs) _starts[a + 1]++;
        for (int i = 0; i < _count; i++) _starts[i + 1] += _starts[i];
        foreach (var pair in pairs) _sorted[_starts[pair.A]++] = pair;
        // _starts[i] is now the end of bucket i, the start of bucket i + 1.
        int from = 0;
        for (int i = 0; i < _count; i++)
        {
            int to = _starts[i];
            if (to - from > 16) Array.Sort(_sorted, from, to - from, PairOrder.Instance);
            else
                for (int k = from + 1; k < to; k++)
                {
                    var item = _sorted[k];
                    int m = k - 1;
                    for (; m >= from && _sorted[m].B > item.B; m--) _sorted[m + 1] = _sorted[m];
                    _sorted[m + 1] = item;
                }
            from = to;
        }
        _sorted.AsSpan(0, n).CopyTo(pairs);
    }

    private sealed class PairOrder : IComparer<(int A, int B)>
    {
        public static readonly PairOrder Instance = new();
        public int Compare((int A, int B) x, (int A, int B) y) => ByIndex(x, y);
    }

    private int _tableMask;

    private bool IsBig(int box) => _big.BinarySearch(box) >= 0;

    private readonly record struct Cell(int X, int Y, int Z);

    private Cell CellOf(Vector3 p)
    {
        var c = (p - _origin) / _cell;
        return new Cell(Clamp(c.X), Clamp(c.Y), Clamp(c.Z));
    }

    private static int Clamp(float v) => (int)MathF.Floor(Math.Clamp(v, -1e6f, 1e6f));

    private bool Cells(in Bounds b, out Cell lo, out Cell hi)
    {
        lo = hi = default;
        if (!IsFinite(b.Center) || !IsFinite(b.Extents)) return false;
        lo = CellOf(b.Min);
        hi = CellOf(b.Max);
        return hi.X - lo.X < MaxCellsAcross && hi.Y - lo.Y < MaxCellsAcross && hi.Z - lo.Z < MaxCellsAcross;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private static long Key(int x, int y, int z) =>
        ((long)(x & 0x1FFFFF) << 42) | ((long)(y & 0x1FFFFF) << 21) | (long)(z & 0x1FFFFF);

    private void Insert(long key, int box)
    {
        int slot = (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 40) & _tableMask;
        while (_cellHeads[slot] >= 0 && _cellKeys[slot] != key) slot = (slot + 1) & _tableMask;
        if (_itemCount == _itemBox.Length)
        {
            int size = Math.Max(64, _itemBox.Length * 2);
            Array.Resize(ref _itemBox, size);
            Array.Resize(ref _itemNext, size);
        }
        _itemBox[_itemCount] = box;
        _itemNext[_itemCount] = _cellHeads[slot];
        _cellKeys[slot] = key;
        _cellHeads[slot] = _itemCount++;
    }
}
