using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A seedable source of uniform random numbers (xoshiro128**), the same sequence on every platform.
/// </summary>
public sealed class RandomSource
{
    private uint _s0, _s1, _s2, _s3;

    public RandomSource(int seed) => Seed(seed);

    public RandomSource() : this(Environment.TickCount) { }

    /// <summary>
    /// A stream of a component's own, seeded by <see cref="SeedOf"/>: its draws do not move the world's random
    /// numbers, and the same component of the same content draws the same numbers in every run.
    /// </summary>
    public static RandomSource For(Component owner) => new(SeedOf(owner));

    /// <summary>
    /// A stream of a component's own whose draws change how a puzzle plays (a creature's wander goals, a
    /// lurker's cue timer): seeded from <see cref="SeedOf"/> and the seed the world's stream started from
    /// (<see cref="PlaySeedOf"/>). It never moves the world's numbers, a run under the same seed (a replay
    /// carries it) draws the same, and a run under another seed draws others, so a puzzle can be proven under
    /// several.
    /// </summary>
    public static RandomSource ForPlay(Component owner) => new(PlaySeedOf(owner));

    /// <summary>The seed of <see cref="ForPlay"/>: seed again with it on a restart to draw what the load drew.</summary>
    public static int PlaySeedOf(Component owner)
    {
        uint h = (uint)SeedOf(owner);
        h = (h ^ (uint)owner.World.Random.StartSeed) * 16777619;
        h ^= h >> 15;
        h *= 0x2C1B3C6Du;
        h ^= h >> 12;
        return (int)h;
    }

    /// <summary>The seed this stream last started from.</summary>
    public int StartSeed { get; private set; }

    /// A stream of a component's own that also follows the run's seed (<see cref="SeedOfRun"/>): a creature that
    /// lives by chance lives differently from one game to the next, draws the same in a replay of a run (which
    /// keeps its seed) and after a restart (seeded again with <see cref="SeedOfRun"/>), and never moves the
    /// world's numbers. A solver can prove a puzzle under several seeds.
    /// </summary>
    public static RandomSource ForRun(Component owner) => new(SeedOfRun(owner));

    /// <summary>The seed of <see cref="ForRun"/>: the component's <see cref="SeedOf"/> mixed with the world's seed.</summary>
    public static int SeedOfRun(Component owner)
    {
        ulong x = (ulong)(uint)SeedOf(owner) << 32 | (uint)owner.Object.World.Seed;
        return (int)SplitMix(ref x);
    }

    /// <summary>
    /// A seed that names a component: its file, its object's path there, its type and its place among the
    /// components of that type on the object. Seeding its stream again with it after a restart makes the
    /// restart draw what the load drew.
    /// </summary>
    public static int SeedOf(Component owner)
    {
        var obj = owner.Object;
        var type = owner.GetType();
        int index = 0;
        foreach (var c in obj.Components)
        {
            if (ReferenceEquals(c, owner)) break;
            if (c.GetType() == type) index++;
        }
        // FNV-1a over the text, so the seed is the same on every platform and in every run.
        uint h = 2166136261;
        void Mix(string s)
        {
            foreach (char ch in s)
            {
                h = (h ^ ch) * 16777619;
                h = (h ^ (uint)(ch >> 8)) * 16777619;
            }
            h = (h ^ '|') * 16777619;
        }
        Mix(obj.SourceFile ?? "");
        Mix(obj.SourcePath ?? obj.Transform.HierarchyPath);
        Mix(type.FullName ?? type.Name);
        Mix(index.ToString(System.Globalization.CultureInfo.InvariantCulture));
        return (int)h;
    }

    /// <summary>Where the sequence stands: restoring it makes the next draws the same as they were from there.</summary>
    public RandomState SaveState() => new(_s0, _s1, _s2, _s3);

    public void RestoreState(RandomState state)
    {
        (_s0, _s1, _s2, _s3) = (state.S0, state.S1, state.S2, state.S3);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    /// <summary>Restarts the sequence from a seed.</summary>
    public void Seed(int seed)
    {
        StartSeed = seed;
        ulong x = (ulong)(uint)seed + 0x9E3779B97F4A7C15UL;
        _s0 = (uint)SplitMix(ref x);
        _s1 = (uint)SplitMix(ref x);
        _s2 = (uint)SplitMix(ref x);
        _s3 = (uint)SplitMix(ref x);
        if ((_s0 | _s1 | _s2 | _s3) == 0) _s0 = 1;
    }

    private static ulong SplitMix(ref ulong x)
    {
        ulong z = x += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>The next raw 32-bit value.</summary>
    public uint NextUInt()
    {
        uint result = BitOperations.RotateLeft(_s1 * 5, 7) * 9;
        uint t = _s1 << 9;
        _s2 ^= _s0;
        _s3 ^= _s1;
        _s1 ^= _s2;
        _s0 ^= _s3;
        _s2 ^= t;
        _s3 = BitOperations.RotateLeft(_s3, 11);
        return result;
    }

    /// <summary>A float in [0, 1], both ends included.</summary>
    public float Value => (NextUInt() >> 8) / 16777215f;

    /// <summary>A float in [min, max], both ends included.</summary>
    public float Range(float min, float max) => min + (max - min) * Value;

    /// <summary>An integer in [min, max), max excluded; min when the range is empty.</summary>
    public int Range(int min, int max)
    {
        if (max <= min) return min;
        ulong span = (ulong)((long)max - min);
        return (int)(min + (long)(NextUInt() % span));
    }

    /// <summary>A point inside the unit circle, uniformly spread.</summary>
    public Vector2 InsideUnitCircle
    {
        get
        {
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(Value);
            return new Vector2(MathF.Cos(a) * r, MathF.Sin(a) * r);
        }
    }

    /// <summary>A point on the unit sphere, uniformly spread.</summary>
    public Vector3 OnUnitSphere
    {
        get
        {
            float z = Range(-1f, 1f);
            float a = Range(0f, MathF.Tau);
            float r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(MathF.Cos(a) * r, MathF.Sin(a) * r, z);
        }
    }

    /// <summary>A point inside the unit sphere, uniformly spread.</summary>
    public Vector3 InsideUnitSphere => OnUnitSphere * MathF.Cbrt(Value);

    /// <summary>True or false with equal chance.</summary>
    public bool Bool => (NextUInt() & 1) != 0;
}

/// <summary>The inner state of a <see cref="RandomSource"/>, to carry a sequence's place over (to another world too).</summary>
public readonly record struct RandomState(uint S0, uint S1, uint S2, uint S3);
