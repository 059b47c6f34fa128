/*
 * Pins down when components are created, enabled, started, updated, disabled and destroyed, and
 * what a scene load does to existing objects. Most tests load the scene in TwoObjects, call
 * host.Step to run a frame, and compare the entries Probe writes to its static Journal. A test
 * that reads the Journal sets a new list before loading, since creation and enabling are logged
 * during the load itself. The collection declared at the end keeps tests sharing that list from
 * running at the same time.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

[Collection("journal")]
public class LifecycleTests
{
    /// <summary>
    /// Three roots cover the cases: A is active and has a child, B is an inactive object, and C is
    /// active but its component is disabled. Expected orders in the tests follow the order written
    /// here.
    /// </summary>
    private const string TwoObjects = """
    { "objects": [
        { "name": "A", "components": [ { "type": "Probe", "m_Tag": "a1" }, { "type": "Probe", "m_Tag": "a2" } ],
          "children": [ { "name": "A child", "components": [ { "type": "Probe", "m_Tag": "ac" } ] } ] },
        { "name": "B", "active": false, "components": [ { "type": "Probe", "m_Tag": "b" } ] },
        { "name": "C", "components": [ { "type": "Probe", "m_Tag": "c", "enabled": false } ] }
    ] }
    """;

    [Fact]
    public void Scene_load_runs_every_create_and_enable_before_any_start()
    {
        Probe.Journal = new();
        var host = Hosts.Scene(TwoObjects);
        host.Step();
        var j = Probe.Journal;
        // All five probes are created, b and c included, but only the three that are active and
        // enabled get an enabled call; that makes 8 entries.
        Assert.Equal(new[] { "a1.create", "a2.create", "ac.create", "b.create", "c.create", "a1.enable", "a2.enable", "ac.enable" }, j.Take(8));
        int firstStart = j.FindIndex(s => s.EndsWith(".start"));
        Assert.Equal(8, firstStart);
        // This is the whole rest of the journal, so b and c must have neither started nor updated,
        // and every start comes before the first update.
        Assert.Equal(new[] { "a1.start", "a2.start", "ac.start", "a1.update", "a2.update", "ac.update" }, j.Skip(8));
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void Inactive_and_disabled_components_are_created_but_not_enabled_until_switched_on()
    {
        Probe.Journal = new();
        var host = Hosts.Scene(TwoObjects);
        host.Step();
        Probe.Journal.Clear();
        var b = host.World.Roots.Single(o => o.Name == "B");
        var c = host.World.Roots.Single(o => o.Name == "C").GetComponent<Probe>()!;
        b.SetActive(true);
        c.Enabled = true;
        // Both enabled calls have happened before any step, so they run inside SetActive and the
        // Enabled setter.
        Assert.Equal(new[] { "b.enable", "c.enable" }, Probe.Journal);
        host.Step();
        // Skips the two enable entries checked above.
        Assert.Equal(new[] { "b.start", "c.start" }, Probe.Journal.Skip(2).Where(s => s.EndsWith("start")));
        // The frame that starts a component also updates it.
        Assert.Equal(1, c.updates);
    }

    [Fact]
    public void Deactivating_a_parent_disables_its_subtree_and_reactivating_does_not_start_again()
    {
        Probe.Journal = new();
        var host = Hosts.Scene(TwoObjects);
        host.Step();
        var a = host.World.Roots.Single(o => o.Name == "A");
        Probe.Journal.Clear();
        a.SetActive(false);
        host.Step();
        // Entries tagged "c." are filtered out, so the list is about A's subtree alone. It holds
        // no updates either, though a step was run after the disabling.
        Assert.Equal(new[] { "a1.disable", "a2.disable", "ac.disable" }, Probe.Journal.Where(s => !s.StartsWith("c.")));
        Probe.Journal.Clear();
        a.SetActive(true);
        host.Step();
        // A start happens once in a component's life; being enabled again only resumes the
        // updates.
        Assert.DoesNotContain(Probe.Journal, s => s.EndsWith(".start"));
        Assert.Contains("ac.update", Probe.Journal);
    }

    [Fact]
    public void Destruction_is_deferred_to_the_end_of_the_frame()
    {
        Probe.Journal = new();
        var host = Hosts.Scene(TwoObjects);
        host.Step();
        var a = host.World.Roots.Single(o => o.Name == "A");
        var child = a.Transform.GetChild(0).Object;
        var probe = child.GetComponent<Probe>()!;
        // Destroy only queues the object: until the step ends the frame it is still alive and
        // searches still find its components.
        host.World.Destroy(a);
        Assert.True(a.IsAlive());
        Assert.Contains(probe, host.World.FindAll<Probe>());
        host.Step();
        Assert.False(a.IsAlive());
        Assert.False(child.IsAlive());
        Assert.False(probe.IsAlive());
        Assert.DoesNotContain(probe, host.World.FindAll<Probe>(includeInactive: true));
        Assert.Contains("ac.destroy", Probe.Journal);
        // IsAlive can be called on null and gives false, so callers need no null check of their
        // own.
        Assert.False(((EngineObject?)null).IsAlive());
    }

    [Fact]
    public void Scene_search_lists_in_creation_order_and_honours_inactive()
    {
        Probe.Journal = null;
        var host = Hosts.Scene(TwoObjects);
        var active = host.World.FindAll<Probe>().Select(p => p.m_Tag);
        var all = host.World.FindAll<Probe>(includeInactive: true).Select(p => p.m_Tag);
        // "c" is listed although its component is disabled: the default search leaves out inactive
        // objects, not disabled components.
        Assert.Equal(new[] { "a1", "a2", "ac", "c" }, active);
        Assert.Equal(new[] { "a1", "a2", "ac", "b", "c" }, all);
        Assert.Equal("a1", host.World.Find<Probe>()!.m_Tag);
    }

    [Fact]
    public void Loading_a_scene_replaces_the_old_one_but_keeps_objects_kept_across_loads()
    {
        Probe.Journal = null;
        var host = Hosts.Memory(("scenes/one.json", TwoObjects), ("scenes/two.json", """{ "objects": [ { "name": "D" } ] }"""));
        host.Load("scenes/one.json");
        var kept = host.World.CreateObject("Music");
        host.World.KeepAcrossLoads(kept);
        var a = host.World.Roots.First(o => o.Name == "A");
        host.World.Scenes.Load("scenes/two.json");
        // Scenes.Load only asks for the change; the old scene lives on until the step.
        Assert.True(a.IsAlive());
        host.Step();
        Assert.False(a.IsAlive());
        Assert.True(kept.IsAlive());
        // The kept object is older than the new scene's objects, so it comes first among the
        // roots.
        Assert.Equal(new[] { "Music", "D" }, host.World.Roots.Select(r => r.Name));
        // The scene gives no name of its own, so the name comes from its file.
        Assert.Equal("two", host.World.Scenes.ActiveName);
    }

    [Fact]
    public void A_kept_object_destroyed_in_the_frame_of_a_scene_load_is_still_destroyed_at_the_end_of_the_frame()
    {
        Probe.Journal = null;
        var host = Hosts.Memory(("scenes/one.json", TwoObjects), ("scenes/two.json", """{ "objects": [ { "name": "D" } ] }"""));
        host.Load("scenes/one.json");
        var kept = host.World.CreateObject("Music");
        var keptProbe = kept.AddComponent<Probe>();
        var other = host.World.CreateObject("Radio");
        var otherProbe = other.AddComponent<Probe>();
        host.World.KeepAcrossLoads(kept);
        host.World.KeepAcrossLoads(other);
        // One kept object is queued whole and the other loses only its component, so both kinds of
        // pending destruction have to outlast the load.
        host.World.Destroy(kept);
        host.World.Destroy(otherProbe);
        host.World.Scenes.LoadNow("scenes/two.json");
        // LoadNow swaps the scene at once but does not carry out the queued destructions; those
        // wait for the end of the frame.
        Assert.True(kept.IsAlive());
        host.Step();
        Assert.False(kept.IsAlive());
        Assert.False(keptProbe.IsAlive());
        Assert.True(other.IsAlive());
        Assert.False(otherProbe.IsAlive());
        Assert.Equal(new[] { "Radio", "D" }, host.World.Roots.Select(r => r.Name));
    }

    [Fact]
    public void An_exception_in_an_update_is_logged_and_the_frame_goes_on()
    {
        var host = Hosts.Memory();
        var o = host.World.CreateObject("X");
        // Added before the probe on the same object, so the probe's update shows that the frame
        // went on after the exception.
        o.AddComponent<Thrower>();
        var probe = o.AddComponent<Probe>();
        Probe.Journal = null;
        host.Step(2);
        Assert.Equal(2, probe.updates);
        // Two frames were run, but a single matching error is expected, so the log is not filled
        // with one line per frame.
        Assert.Single(host.Recorder.Errors, e => e.Message.Contains("Thrower.OnUpdate"));
    }

    private sealed class Thrower : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("boom");
    }
}

/// <summary>
/// Probe.Journal is static, so tests running side by side would mix their entries; this setting
/// also keeps the collection from running in parallel with others.
/// </summary>
[CollectionDefinition("journal", DisableParallelization = true)]
public class JournalCollection { }
