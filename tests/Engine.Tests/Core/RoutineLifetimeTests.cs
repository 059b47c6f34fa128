/*
 * Checks two edges of a routine's life against a headless host. Lingerer calls StartRoutine from
 * OnDestroy, and the first test reaches that call by three routes: object, component and scene.
 * Waiter yields a zero-second wait, and the second test resumes it while the time scale is zero.
 */
using System.Collections;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

/// <summary>Starts a counting routine in its destroyed call, as a fade-out written in haste might.</summary>
public sealed class Lingerer : Component
{
    public int steps;
    /// <summary>
    /// The handle the refused start hands back; the test reads IsRunning on it, so a refusal must
    /// still yield a Routine and not null.
    /// </summary>
    public Routine? last;

    public IEnumerator Count()
    {
        while (true)
        {
            steps++;
            yield return null;
        }
    }

    protected internal override void OnDestroy() => last = StartRoutine(Count());
}

public sealed class Waiter : Component
{
    public bool done;

    public IEnumerator WaitNothing()
    {
        yield return Wait.Seconds(0f);
        done = true;
    }
}

public class RoutineLifetimeTests
{
    [Theory]
    [InlineData("destroy object")]
    [InlineData("destroy component")]
    [InlineData("load a scene")]
    public void A_routine_cannot_be_started_on_an_owner_that_is_being_destroyed(string how)
    {
        var host = Hosts.Memory(("scenes/a.json", """{ "objects": [ { "name": "X", "components": [ { "type": "Lingerer" } ] } ] }"""),
                                ("scenes/b.json", """{ "objects": [ ] }"""));
        host.Load("scenes/a.json");
        var lingerer = host.World.Find<Lingerer>()!;
        host.Step();
        switch (how)
        {
            case "destroy object": host.World.Destroy(lingerer.Object); break;
            case "destroy component": host.World.Destroy(lingerer); break;
            default: host.World.Scenes.Load("scenes/b.json"); break;
        }
        // Five frames give a wrongly accepted routine time to show itself, as Count adds one to
        // steps on each resume.
        host.Step(5);
        Assert.False(lingerer.IsAlive());
        // Zero also rules out the first step, which StartRoutine otherwise runs inside the call.
        Assert.Equal(0, lingerer.steps);
        Assert.False(lingerer.last!.IsRunning);
        Assert.Equal(0, host.World.Routines.Count);
        Assert.Contains(host.Recorder.Errors, e => e.Message.Contains("being destroyed"));
    }

    [Fact]
    public void A_wait_of_no_seconds_resumes_next_frame_even_paused_at_time_zero()
    {
        var host = Hosts.Memory();
        host.World.Time.TimeScale = 0f;
        var waiter = host.World.CreateObject("W").AddComponent<Waiter>();
        waiter.StartRoutine(waiter.WaitNothing());
        Assert.False(waiter.done);
        // Game time stands still at scale 0, so the wait must end by frame and not by elapsed
        // seconds.
        host.Step(2);
        Assert.True(waiter.done);
    }
}
