/*
 * Pins down two promises of the world: while a scene is being built, its created calls all come
 * before the first enabled call, and objects made during an unload leave with the scene. SetUp
 * strains the first by switching on, activating, adding or spawning from its own created call;
 * Litterbug strains the second by creating objects as it is disabled or destroyed. The call order
 * is read from Probe.Journal, a static list that has to be set before the scene loads.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

/// <summary>What a set-up component does to the others in its own created call.</summary>
public sealed class SetUp : Component
{
    public enum Act { SWITCH_ON, ACTIVATE, ADD, SPAWN }

    /// <summary>
    /// SWITCH_ON and ACTIVATE need m_Target, SPAWN needs m_Template and ADD needs neither; a
    /// missing one throws in OnCreate.
    /// </summary>
    public Act m_Act;
    public Probe? m_Target;
    public ObjectTemplate? m_Template;

    protected internal override void OnCreate()
    {
        // Written down before the act, so that whatever the act sets off lands after it in the
        // journal.
        Probe.Journal?.Add("setup.create");
        switch (m_Act)
        {
            case Act.SWITCH_ON: m_Target!.Enabled = true; break;
            case Act.ACTIVATE: m_Target!.Object.SetActive(true); break;
            // The tag is set once AddComponent has returned, yet the test looks for "added" among
            // the created, so the new probe's created call has to run later than this line.
            case Act.ADD: Object.AddComponent<Probe>().m_Tag = "added"; break;
            case Act.SPAWN: m_Template!.Instantiate(); break;
        }
    }

    protected internal override void OnEnable() => Probe.Journal?.Add("setup.enable");
}

/// <summary>Leaves an object behind when it is switched off or destroyed, as a careless effect might.</summary>
public sealed class Litterbug : Component
{
    public bool m_OnDisable;
    public bool m_Endless;
    /// <summary>
    /// Counts the drops still to come down the line: 3 leaves debris holding 2, then 1, then 0,
    /// which leaves nothing.
    /// </summary>
    public int m_Generations = 1;

    private void Drop()
    {
        if (m_Generations <= 0) return;
        var debris = World.CreateObject("Debris");
        var next = debris.AddComponent<Litterbug>();
        next.m_OnDisable = m_OnDisable;
        next.m_Endless = m_Endless;
        // Endless debris is given 1 each time, so the guard above never stops the chain.
        next.m_Generations = m_Endless ? 1 : m_Generations - 1;
    }

    protected internal override void OnDisable()
    {
        if (m_OnDisable) Drop();
    }

    protected internal override void OnDestroy()
    {
        if (!m_OnDisable) Drop();
    }
}

/// <summary>
/// Tests in one xUnit collection don't run side by side, which keeps them from writing into each
/// other's static journal.
/// </summary>
[Collection("journal")]
public class BatchAndClearTests
{
    [Theory]
    [InlineData("SWITCH_ON", """{ "name": "Late", "components": [ { "type": "Probe", "id": "late", "m_Tag": "late", "enabled": false } ] }""", false)]
    [InlineData("ACTIVATE", """{ "name": "Late", "active": false, "components": [ { "type": "Probe", "id": "late", "m_Tag": "late" } ] }""", false)]
    [InlineData("ADD", """{ "name": "Late", "components": [ { "type": "Probe", "id": "late", "m_Tag": "late" } ] }""", false)]
    [InlineData("SPAWN", """{ "name": "Late", "components": [ { "type": "Probe", "id": "late", "m_Tag": "late" } ] }""", false)]
    // The target created before the set-up (hidden.create, setup.create, ..., third.create): switched on or
    // activated after its own created call, it still waits for the batch's enabled calls.
    [InlineData("SWITCH_ON", """{ "name": "Late", "components": [ { "type": "Probe", "id": "late", "m_Tag": "late", "enabled": false } ] }""", true)]
    [InlineData("ACTIVATE", """{ "name": "Late", "active": false, "components": [ { "type": "Probe", "id": "late", "m_Tag": "late" } ] }""", true)]
    public void Every_created_call_of_a_scene_runs_before_any_enabled_call_whatever_the_created_calls_do(string act, string late, bool targetFirst)
    {
        Probe.Journal = new();
        string manager = $$"""{ "name": "Manager", "components": [ { "type": "SetUp", "m_Act": "{{act}}", "m_Target": "late", "m_Template": "templates/pop.json" } ] }""";
        const string third = """{ "name": "Third", "components": [ { "type": "Probe", "m_Tag": "third" } ] }""";
        var scene = $$"""
            { "objects": [ {{(targetFirst ? late : manager)}}, {{(targetFirst ? manager : late)}}, {{third}} ] }
            """;
        var host = Hosts.Scene(scene, ("templates/pop.json", """{ "name": "Pop", "components": [ { "type": "Probe", "m_Tag": "pop" } ] }"""));
        var j = Probe.Journal;
        Assert.Empty(host.Recorder.Errors);
        int lastCreate = j.FindLastIndex(s => s.EndsWith(".create"));
        // If nothing was enabled this is -1, and the comparison below fails instead of passing on
        // an empty journal.
        int firstEnable = j.FindIndex(s => s.EndsWith(".enable"));
        Assert.True(lastCreate < firstEnable, string.Join(", ", j));
        // Every component, the one made during the created calls too, is created and enabled exactly once.
        var tags = j.Where(s => s.EndsWith(".create")).Select(s => s[..^".create".Length]).ToArray();
        // The enabled calls must follow the order of the created ones, not just match them in
        // number.
        Assert.Equal(tags, j.Where(s => s.EndsWith(".enable")).Select(s => s[..^".enable".Length]));
        Assert.Equal(tags.Length, tags.Distinct().Count());
        Assert.Contains(act switch { "ADD" => "added", "SPAWN" => "pop", _ => "late" }, tags);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Objects_made_while_a_scene_unloads_go_with_it(bool onDisable)
    {
        Probe.Journal = null;
        var host = Hosts.Memory(
            ("scenes/one.json", $$"""{ "objects": [ { "name": "Fx", "components": [ { "type": "Litterbug", "m_OnDisable": {{(onDisable ? "true" : "false")}}, "m_Generations": 3 } ] } ] }"""),
            ("scenes/two.json", """{ "objects": [ { "name": "D" } ] }"""));
        host.Load("scenes/one.json");
        var kept = host.World.CreateObject("Music");
        host.World.KeepAcrossLoads(kept);
        host.World.Scenes.LoadNow("scenes/two.json");
        // Music survives because it was kept, and it stays ahead of the new scene's D. A Debris
        // root here would mean that some generation outlived the unload.
        Assert.Equal(new[] { "Music", "D" }, host.World.Roots.Select(r => r.Name));
        Assert.Null(host.World.Find<Litterbug>(includeInactive: true));
        Assert.Empty(host.Recorder.Errors);
    }

    [Fact]
    public void A_scene_whose_objects_never_stop_making_objects_still_unloads_with_an_error()
    {
        Probe.Journal = null;
        var host = Hosts.Memory(
            ("scenes/one.json", """{ "objects": [ { "name": "Fx", "components": [ { "type": "Litterbug", "m_Endless": true } ] } ] }"""),
            ("scenes/two.json", """{ "objects": [ { "name": "D" } ] }"""));
        host.Load("scenes/one.json");
        host.World.Scenes.LoadNow("scenes/two.json");
        // The unload has to give up by itself here, report it, and still bring in the next scene.
        Assert.Contains(host.Recorder.Errors, e => e.Message.Contains("keep making new objects"));
        Assert.Contains(host.World.Roots, r => r.Name == "D");
    }
}
