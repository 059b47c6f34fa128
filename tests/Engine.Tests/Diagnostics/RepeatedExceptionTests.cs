/*
 * Checks that a component throwing on each frame does not flood the log. Rig makes one Faulty,
 * which throws from the call named in m_Call, and the tests step the host and read its recorder.
 * The first throw is logged with its stack, and repeats are counted and reported in one line per
 * interval or when the scene is cleared. Clearing the scene also forgets the fault, so its next
 * throw is logged in full.
 */
namespace Tamtiles.Engine.Tests.Diagnostics;

public class RepeatedExceptionTests
{
    private sealed class Faulty : Component
    {
        /// <summary>
        /// Compared with the method's own name on each call; an empty value matches neither, so
        /// nothing is thrown.
        /// </summary>
        public string m_Call = "";

        protected internal override void OnUpdate()
        {
            if (m_Call == nameof(OnUpdate)) throw new InvalidOperationException("no camera distance");
        }

        protected internal override void OnLateUpdate()
        {
            if (m_Call == nameof(OnLateUpdate)) throw new ArgumentException("bad value");
        }
    }

    private static (HeadlessHost Host, Faulty Faulty) Rig(string call)
    {
        var host = Hosts.Memory();
        var faulty = host.World.CreateObject("Camera").AddComponent<Faulty>();
        faulty.m_Call = call;
        return (host, faulty);
    }

    [Theory]
    [InlineData("OnUpdate", "Exception in Faulty.OnUpdate: InvalidOperationException: no camera distance")]
    [InlineData("OnLateUpdate", "Exception in Faulty.OnLateUpdate: ArgumentException: bad value")]
    public void A_per_frame_exception_is_logged_once_with_its_stack_then_counted_every_few_seconds(string call, string line)
    {
        var (host, _) = Rig(call);
        int framesIn5s = (int)(World.ExceptionCountInterval * 60f);
        // Stopping two frames short of the interval keeps the first count line from being due yet.
        host.Step(framesIn5s - 2);
        var errors = host.Recorder.Errors.ToList();
        Assert.Single(errors);
        Assert.StartsWith(line + "\n", errors[0].Message);
        // The slice skips the headline and its line break, so the name has to be found in the
        // stack and not in the headline, which holds it too.
        Assert.Contains(nameof(Faulty), errors[0].Message[(line.Length + 1)..]); // the stack names the thrower

        // Ten more frames carry the run past the end of the interval, which brings the first count
        // line.
        host.Step(10);
        errors = host.Recorder.Errors.ToList();
        Assert.Equal(2, errors.Count);
        Assert.Matches(@"^" + System.Text.RegularExpressions.Regex.Escape(line) + @" \(thrown \d+ more times since it was last reported\)$", errors[1].Message);
        Assert.DoesNotContain("\n", errors[1].Message);

        // A minute of play: one line per interval, never one per frame.
        host.Step(60 * 60);
        // 3600 frames are 60 s. At one line each five seconds that adds twelve to the two already
        // logged, making 14, with one either way for where the intervals fall.
        Assert.InRange(host.Recorder.Errors.Count(), 13, 15);
    }

    [Fact]
    public void The_count_is_logged_when_the_scene_unloads_and_the_next_scene_reports_afresh()
    {
        var (host, _) = Rig("OnUpdate");
        host.Step(30);
        host.World.ClearScene();
        var errors = host.Recorder.Errors.ToList();
        Assert.Equal(2, errors.Count);
        // Thirty frames throw thirty times; the first was logged in full, which leaves 29 for the
        // count.
        Assert.EndsWith("(thrown 29 more times since it was last reported)", errors[1].Message);

        host.Recorder.Clear();
        host.World.CreateObject("Camera").AddComponent<Faulty>().m_Call = "OnUpdate";
        host.Step(2);
        Assert.Single(host.Recorder.Errors);
        Assert.Contains("\n", host.Recorder.Errors.Single().Message); // with its stack again
    }

    [Fact]
    public void Different_faults_are_each_reported_with_their_stack()
    {
        var (host, _) = Rig("OnUpdate");
        host.World.CreateObject("Other").AddComponent<Faulty>().m_Call = "OnLateUpdate";
        host.Step(3);
        // Six throws in three frames give two entries: repeats are held back for each fault
        // separately.
        Assert.Equal(2, host.Recorder.Errors.Count());
        Assert.All(host.Recorder.Errors, e => Assert.Contains("\n", e.Message));
    }
}
