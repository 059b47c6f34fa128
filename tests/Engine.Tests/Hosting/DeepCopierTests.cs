using System.Collections;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Hosting;

/// <summary>
/// A copy of a running world goes on exactly as the original does: its routines, random numbers, events and
/// the order of its identity-keyed sets (removed entries included) are copied, and nothing of it is shared.
/// </summary>
public class DeepCopierTests
{
    /// <summary>A piece of play that keeps every kind of state a copy must carry.</summary>
    private sealed class Busy : Component
    {
        public readonly List<string> journal = new();
        public readonly HashSet<Component> members = new();
        public readonly Dictionary<Component, int> counts = new();
        public Busy? m_Other;
        public event Action<int>? Ticked;
        private readonly IEnumerable<int> _steps = Enumerable.Range(1, 1000).Where(i => i % 3 != 0);
        private int _frame;

        protected internal override void OnStart()
        {
            StartRoutine(Walk());
            if (m_Other is not null) Ticked += m_Other.Heard;
        }

        protected internal override void OnUpdate()
        {
            _frame++;
            journal.Add($"random {World.Random.Range(0, 1000)}");
            Ticked?.Invoke(_frame);
            // Members come and go, so the sets reuse the slots of those that went.
            if (_frame % 4 == 0 && m_Other is not null)
            {
                if (!members.Remove(m_Other)) members.Add(m_Other);
                if (!counts.Remove(m_Other)) counts[m_Other] = _frame;
            }
            if (_frame % 5 == 0)
            {
                var newcomer = Object.AddComponent<Marker>();
                newcomer.id = _frame;
                members.Add(newcomer);
                counts[newcomer] = _frame;
            }
            journal.Add("members " + string.Join(",", members.Select(m => m == m_Other ? "other" : ((Marker)m).id.ToString())));
            journal.Add("counts " + string.Join(",", counts.Values));
        }

        private void Heard(int frame) => journal.Add($"heard {frame}");

        private IEnumerator Walk()
        {
            // Iterated across frames through its interface: the enumerator lives boxed in the routine.
            foreach (int i in _steps)
            {
                journal.Add($"step {i}");
                yield return Wait.Seconds(0.05f);
            }
        }
    }

    private sealed class Marker : Component
    {
        public int id;
    }

    private static (HeadlessHost Host, Busy A, Busy B) World2()
    {
        var host = Hosts.Memory();
        var a = host.World.CreateObject("A").AddComponent<Busy>();
        var b = host.World.CreateObject("B").AddComponent<Busy>();
        a.m_Other = b;
        // Frame 24 has just taken a member out of each set, leaving a slot the next newcomer takes.
        host.Step(24);
        return (host, a, b);
    }

    private static DeepCopier Copier() => new(new[] { typeof(World).Assembly });

    [Fact]
    public void A_copy_goes_on_as_the_original_does_and_shares_nothing_of_it()
    {
        var (host, a, b) = World2();
        var copy = Copier().Copy(host);
        var ca = copy.World.Roots.Single(r => r.Name == "A").GetComponent<Busy>()!;
        var cb = copy.World.Roots.Single(r => r.Name == "B").GetComponent<Busy>()!;
        Assert.NotSame(a, ca);
        Assert.Same(cb, ca.m_Other);
        Assert.Equal(a.journal, ca.journal);

        host.Step(40);
        copy.Step(40);
        Assert.Equal(a.journal, ca.journal);
        Assert.Equal(b.journal, cb.journal);
        Assert.Contains(a.journal, l => l.StartsWith("step ", StringComparison.Ordinal));
        Assert.Contains(b.journal, l => l.StartsWith("heard ", StringComparison.Ordinal));

        // Playing on in the copy leaves the original where it stood.
        int before = a.journal.Count;
        copy.Step(10);
        Assert.Equal(before, a.journal.Count);
        Assert.Equal(24 + 40, host.Frame);
    }

    [Fact]
    public void What_the_statics_reach_and_the_objects_named_shared_are_shared_and_a_static_engine_object_is_refused()
    {
        var (host, _, _) = World2();
        var options = new List<string> { "shared" };
        var holder = new Dictionary<string, object> { ["options"] = options, ["host"] = host };
        var copy = new DeepCopier(new[] { typeof(World).Assembly }, new object[] { options }).Copy(holder);
        Assert.Same(options, copy["options"]);
        Assert.NotSame(host, copy["host"]);
        Assert.Same(host.World.Content, ((HeadlessHost)copy["host"]).World.Content);

        Leaky.Held = host.World.Roots[0];
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new DeepCopier(new[] { typeof(Leaky).Assembly }));
            Assert.Contains("Leaky.Held", e.Message, StringComparison.Ordinal);
        }
        finally { Leaky.Held = null; }
    }

    private readonly record struct Tagged(Component Owner, int Tag);

    [Fact]
    public void What_cannot_be_copied_exactly_is_refused()
    {
        var (host, a, _) = World2();
        // Keys hashed by value over an object's identity, with a slot left by a removal: a copy would place
        // the next key elsewhere.
        var keyed = new HashSet<Tagged> { new(a, 1), new(a, 2), new(a, 3) };
        keyed.Remove(new Tagged(a, 2));
        Assert.Throws<CopyException>(() => Copier().Copy(new object[] { host, keyed }));
        Assert.Throws<CopyException>(() => Copier().Copy(new object[] { host, new Thread(() => { }) }));
        // Without the removal the same set copies in its order.
        var whole = new HashSet<Tagged> { new(a, 1), new(a, 2) };
        var copied = (HashSet<Tagged>)Copier().Copy(new object[] { host, whole })[1];
        Assert.Equal(new[] { 1, 2 }, copied.Select(t => t.Tag));
    }
}

/// <summary>A static field that holds an engine object: what a copier must refuse to share.</summary>
public static class Leaky
{
    public static SceneObject? Held;
}
