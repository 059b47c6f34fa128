/*
 * Steps an animated test world frame by frame and checks when the behaviours attached to animator
 * states are called. State JSON goes through Rig into a controller and a host, and host.Step then
 * advances the animators. The tests read the result from the journal of enter and exit calls, or
 * from counters on the behaviours. Calls made on an animator between steps are judged after a
 * following step, so their order matters.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class StateBehaviourTests
{
    private const string States = """
        [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Behaviours": [ { "type": "AnimTestBehaviour", "m_Label": "idle" } ] },
          { "m_Name": "Once", "m_Clip": "Lift", "m_Behaviours": [ { "type": "AnimTestBehaviour", "m_Label": "once" } ] },
          { "m_Name": "Empty" } ]
        """;

    [Fact]
    public void Behaviours_hear_their_state_start_play_and_stop()
    {
        var host = Rig.Host(Rig.Controller(states: States));
        var a = host.Anim();
        var journal = host.Journal();
        host.Step();
        Assert.Equal(new[] { "idle.enter Idle" }, journal);

        a.CrossFadeInFixedTime("Once", 0.25f);
        host.Step();
        Assert.Equal("once.enter Once", journal[^1]);
        host.Step(3);
        Assert.Equal("idle.exit Idle", journal[^1]);

        // The journal holds three entries by now (Idle entered, Once entered, Idle left), so
        // Skip(3) leaves what these two plays add. Empty has no behaviours and so writes no entry.
        a.Play("Empty");
        a.Play("Idle");
        host.Step();
        Assert.Equal(new[] { "once.exit Once", "idle.enter Idle" }, journal.Skip(3));

        // Idle was updated in the first frame, in the three frames of the fade before it completed, and once more now.
        Assert.Equal(5, a.GetBehaviour<AnimTestBehaviour>()!.updates);
    }

    [Fact]
    public void Every_animator_works_on_its_own_copies_of_the_behaviours()
    {
        var host = Rig.Host(Rig.Controller(states: States), heroes: 2);
        var animators = host.World.FindAll<Animator>();
        host.Step(2);
        animators[1].Enabled = false;
        host.Step(3);

        var first = animators[0].GetBehaviour<AnimTestBehaviour>()!;
        var second = animators[1].GetBehaviour<AnimTestBehaviour>()!;
        // The behaviour held by the controller serves as a template. Its counter stays at 0, while
        // the animators' copies reach 2 + 3 = 5 updates and, for the one disabled after two steps,
        // 2.
        var loaded = animators[0].controller!.layers[0].states[0].behaviours[0];
        Assert.NotSame(first, second);
        Assert.NotSame(loaded, first);
        Assert.Equal(("idle", "idle"), (first.m_Label, second.m_Label));
        Assert.Equal((5, 2), (first.updates, second.updates));
        Assert.Equal(0, ((AnimTestBehaviour)loaded).updates);
    }

    [Fact]
    public void A_behaviour_may_drive_its_animator_from_its_calls()
    {
        var states = """
            [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Behaviours": [ { "type": "AnimChainBehaviour", "m_Next": "Once", "m_Fade": 0.25 } ] },
              { "m_Name": "Once", "m_Clip": "Lift" } ]
            """;
        var host = Rig.Host(Rig.Controller(states: states));
        var a = host.Anim();
        host.Step();
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Once"));
        host.Step(4);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.Empty(host.ErrorLines());
    }

    [Fact]
    public void A_behaviour_that_restarts_its_own_state_on_entry_does_not_hold_up_the_frame()
    {
        var states = """[ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Behaviours": [ { "type": "AnimChainBehaviour", "m_Next": "Idle" } ] } ]""";
        var host = Rig.Host(Rig.Controller(states: states));
        // Entering Idle plays Idle again, which would keep a frame busy forever without a limit.
        // Three frames must bring at least 3 entries and at most 3 * 64 = 192.
        host.Step(3);
        int enters = host.Anim().GetBehaviour<AnimChainBehaviour>()!.enters;
        Assert.InRange(enters, 3, 3 * 64);
    }
}
