/*
 * Pins down when routines advance, wait, nest, stop and fail. Owner's routines append words to its
 * steps list, and each test compares that list after stepping the host a known number of frames.
 * Make builds a fresh host and owner for each test, so no journal is shared. The first word is
 * written inside StartRoutine itself, so a test that clears the list must do so before starting
 * the next routine.
 */
using System.Collections;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Core;

public class RoutineTests
{
    /// <summary>
    /// Each word marks a stretch between two yields, so the list shows how far a routine got and in
    /// what order several ran.
    /// </summary>
    private sealed class Owner : Component
    {
        public readonly List<string> steps = new();

        public IEnumerator Steps(float wait)
        {
            steps.Add("first");
            yield return null;
            steps.Add("second");
            yield return Wait.Seconds(wait);
            steps.Add("after wait");
        }

        public IEnumerator Outer()
        {
            steps.Add("outer begins");
            // Yielding an IEnumerator runs it as a nested routine; Outer goes on once Inner has
            // ended.
            yield return Inner();
            steps.Add("outer ends");
        }

        private IEnumerator Inner()
        {
            steps.Add("inner begins");
            yield return null;
            steps.Add("inner ends");
        }
    }

    private static (HeadlessHost Host, Owner Owner) Make()
    {
        var host = Hosts.Memory();
        var owner = host.World.CreateObject("Owner").AddComponent<Owner>();
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void The_first_step_runs_inside_the_start_call_and_the_rest_once_per_frame()
    {
        var (host, owner) = Make();
        var r = owner.StartRoutine(owner.Steps(0.5f));
        Assert.Equal(new[] { "first" }, owner.steps);
        host.Step();
        Assert.Equal(new[] { "first", "second" }, owner.steps);
        Assert.True(r.IsRunning);
    }

    [Theory]
    [InlineData(1f, 30)]   // half a second at 60 frames a second
    [InlineData(2f, 15)]   // double speed halves the frames
    [InlineData(0.5f, 60)]
    public void Waits_count_game_time_under_the_time_scale(float scale, int expectedFrames)
    {
        var (host, owner) = Make();
        host.World.Time.TimeScale = scale;
        owner.StartRoutine(owner.Steps(0.5f));
        host.Step(); // "second" and the wait begins
        int frames = host.RunUntil(() => owner.steps.Contains("after wait"), 200);
        // One frame either way allows for rounding as frame times add up. At scale 2, 0.5 s of
        // game time takes 0.25 s, or 15 frames.
        Assert.InRange(frames, expectedFrames - 1, expectedFrames + 1);
    }

    [Fact]
    public void A_paused_clock_holds_a_wait()
    {
        var (host, owner) = Make();
        owner.StartRoutine(owner.Steps(0.1f));
        host.Step();
        host.World.Time.TimeScale = 0f;
        host.Step(100);
        Assert.DoesNotContain("after wait", owner.steps);
        host.World.Time.TimeScale = 1f;
        // Ten frames are about 0.17 s, more than the whole 0.1 s wait, so the routine must have
        // outlived the pause.
        host.Step(10);
        Assert.Contains("after wait", owner.steps);
    }

    [Fact]
    public void Nested_routines_run_their_first_step_at_once_and_the_parent_resumes_when_they_end()
    {
        var (host, owner) = Make();
        owner.StartRoutine(owner.Outer());
        Assert.Equal(new[] { "outer begins", "inner begins" }, owner.steps);
        host.Step();
        // Inner's end and Outer's resumption fall in the same frame; a parent that resumed a frame
        // later would fail here.
        Assert.Equal(new[] { "outer begins", "inner begins", "inner ends", "outer ends" }, owner.steps);
    }

    [Fact]
    public void Deactivating_the_object_drops_its_routines_and_disabling_the_component_does_not()
    {
        var (host, owner) = Make();
        var kept = owner.StartRoutine(owner.Steps(10f));
        owner.Enabled = false;
        host.Step();
        Assert.True(kept.IsRunning);
        Assert.Contains("second", owner.steps);

        owner.Object.SetActive(false);
        Assert.False(kept.IsRunning);
        owner.Object.SetActive(true);
        // 700 frames are about 11.7 s, past the 10 s wait, so a routine that came back with the
        // object would have finished by now.
        host.Step(700);
        Assert.DoesNotContain("after wait", owner.steps);
    }

    [Fact]
    public void Stop_all_abandons_the_work_and_a_routine_can_wait_for_another()
    {
        var (host, owner) = Make();
        var a = owner.StartRoutine(owner.Steps(0.2f));
        var waiter = owner.StartRoutine(WaitFor(a, owner));
        host.RunUntil(() => owner.steps.Contains("waited"), 60);
        // The waiter writes its word last, so the entry before it must be the final word of the
        // routine it waited for.
        Assert.Equal("after wait", owner.steps[^2]);

        owner.steps.Clear();
        owner.StartRoutine(owner.Steps(0.2f));
        owner.StopAllRoutines();
        host.Step(30);
        // "first" was written inside StartRoutine, before the stop; nothing after it may appear.
        Assert.Equal(new[] { "first" }, owner.steps);
        Assert.Equal(0, host.World.Routines.Count);
        Assert.False(waiter.IsRunning);
    }

    private static IEnumerator WaitFor(Routine r, Owner owner)
    {
        yield return r;
        owner.steps.Add("waited");
    }

    [Fact]
    public void An_exception_inside_a_routine_is_logged_and_ends_only_that_routine()
    {
        var (host, owner) = Make();
        var bad = owner.StartRoutine(Throws());
        // Steps(0f) needs two frames after its start: "second" in the first, "after wait" in the
        // next. The other routine throws in the first, so this one has to go on past the failure.
        var good = owner.StartRoutine(owner.Steps(0f));
        host.Step(3);
        Assert.False(bad.IsRunning);
        Assert.Contains("after wait", owner.steps);
        Assert.Single(host.Recorder.Errors);
    }

    private static IEnumerator Throws()
    {
        // Yielding first moves the throw out of StartRoutine and into a later frame's advance.
        yield return null;
        throw new InvalidOperationException("broken step");
    }
}
