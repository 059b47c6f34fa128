/*
 * Checks that the update order survives an object being deactivated and reactivated in the middle
 * of the update walk. Each Blinker writes its tag to a journal list registered as a world service,
 * then may toggle another object. The journal must be registered before the first step.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

/// <summary>Journals its updates; can switch another object off and on again from its own update.</summary>
public sealed class Blinker : Component
{
    public string m_Tag = "";
    public SceneObject? m_Blink;

    protected internal override void OnUpdate()
    {
        World.GetService<List<string>>()!.Add(m_Tag);
        if (m_Blink is null) return;
        // Both calls happen while the world is still walking its updates, so the target leaves and
        // rejoins within one walk.
        m_Blink.SetActive(false);
        m_Blink.SetActive(true);
    }
}

public class UpdateOrderTests
{
    [Fact]
    public void An_object_switched_off_and_on_during_the_update_walk_keeps_its_update_and_its_place()
    {
        var host = Hosts.Memory();
        var w = host.World;
        var journal = new List<string>();
        w.SetService(journal);
        var a = w.CreateObject("A").AddComponent<Blinker>();
        var b = w.CreateObject("B").AddComponent<Blinker>();
        w.CreateObject("C").AddComponent<Blinker>().m_Tag = "c";
        a.m_Tag = "a";
        b.m_Tag = "b";
        host.Step();
        journal.Clear();

        a.m_Blink = b.Object;
        // The first frame shows whether b still gets its turn after the toggle; the second shows
        // whether it was moved behind c.
        host.Step(2);
        Assert.Equal(new[] { "a", "b", "c", "a", "b", "c" }, journal);

        // Blinking an object whose turn is past leaves it where it is too.
        a.m_Blink = null;
        var blinkA = w.CreateObject("Late").AddComponent<Blinker>();
        blinkA.m_Tag = "late";
        blinkA.m_Blink = a.Object;
        host.Step();
        // Clearing after a full step leaves out the frame in which the new object joined.
        journal.Clear();
        host.Step();
        Assert.Equal(new[] { "a", "b", "c", "late" }, journal);
    }
}
