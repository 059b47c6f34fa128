/*
 * Covers animator parameters and the transitions that read them: defaults, access by name or id,
 * triggers, condition modes, exit times, and the errors for wrong names or types. Each test builds
 * a host from `Rig`, often with its own state list, changes parameters through the animator, steps
 * frames of 1/16 second and reads which state is current. Transitions are taken while the host
 * steps, so a changed parameter shows in the state only after a step. Most transitions here have
 * duration 0, which makes the target current in the frame they fire.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class AnimatorParameterTests
{
    [Fact]
    public void Parameters_start_at_their_defaults_and_read_and_write_by_name_and_by_id()
    {
        var host = Rig.Host();
        var a = host.Anim();
        // Speed gives no value in `Rig.Parameters` and reads 0. GetBool also reads triggers, which
        // is how Go is inspected here and below.
        Assert.Equal((0f, 3, true, false), (a.GetFloat("Speed"), a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Go")));

        int speed = Animator.StringToHash("Speed"), count = Animator.StringToHash("Count"), open = Animator.StringToHash("Open"), go = Animator.StringToHash("Go");
        a.SetFloat("Speed", 0.5f);
        // Values are written by id and read by name, or the other way round, so both routes must
        // reach the same stored value.
        a.SetInteger(count, -7);
        a.SetBool(open, false);
        a.SetTrigger(go);
        Assert.Equal((0.5f, -7, false, true), (a.GetFloat(speed), a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Go")));
        a.ResetTrigger("Go");
        Assert.False(a.GetBool(go));
        Assert.Empty(host.ErrorLines());
    }

    /// <summary>
    /// Only Once carries a journalling behaviour, so the journal lists the visits to Once and
    /// nothing of Idle. Exit time 1 means the end of the 2 second Lift.
    /// </summary>
    private const string TriggeredOnce = """
        [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true },
          { "m_Name": "Once", "m_Clip": "Lift", "m_Behaviours": [ { "type": "AnimTestBehaviour", "m_Label": "once" } ],
            "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0 } ] } ]
        """;

    [Fact]
    public void A_trigger_fires_one_transition_and_is_used_up()
    {
        // The transition can start from any state. A trigger that stayed set would therefore enter
        // Once again, and the journal would show a second enter.
        var anyState = """[ { "m_To": "Once", "m_Duration": 0, "m_Conditions": [ { "m_Parameter": "Go", "m_Mode": "IF" } ] } ]""";
        var host = Rig.Host(Rig.Controller(states: TriggeredOnce, anyState: anyState));
        var a = host.Anim();
        host.Step();
        a.SetTrigger("Go");
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
        Assert.False(a.GetBool("Go"));

        // Once needs 32 of these 40 frames; the rest is spent in Idle, long enough for a leftover
        // trigger to show.
        host.Step(40); // Once lasts 2 seconds, then back to Idle for good
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.Equal(new[] { "once.enter Once", "once.exit Once" }, host.Journal());
    }

    [Fact]
    public void A_trigger_no_transition_tests_stays_set()
    {
        // The rig's default states have no transitions, so nothing uses Go up, and it must not be
        // cleared merely because frames pass.
        var host = Rig.Host();
        var a = host.Anim();
        a.SetTrigger("Go");
        host.Step(10);
        Assert.True(a.GetBool("Go"));
    }

    /// <summary>
    /// The value travels as a float for all parameter types: for Open anything but 0 means true,
    /// for Count it is cast to int. The rows with equal value and threshold pin GREATER and LESS as
    /// strict comparisons.
    /// </summary>
    [Theory]
    [InlineData("Open", "IF_NOT", 0f, 0f, true)]
    [InlineData("Open", "IF_NOT", 0f, 1f, false)]
    [InlineData("Open", "IF", 0f, 1f, true)]
    [InlineData("Speed", "GREATER", 0.5f, 0.6f, true)]
    [InlineData("Speed", "GREATER", 0.5f, 0.5f, false)]
    [InlineData("Speed", "LESS", 0.5f, 0.6f, false)]
    [InlineData("Speed", "LESS", 0.5f, 0.4f, true)]
    [InlineData("Count", "EQUALS", 4f, 4f, true)]
    [InlineData("Count", "EQUALS", 4f, 3f, false)]
    [InlineData("Count", "NOT_EQUAL", 3f, 3f, false)]
    [InlineData("Count", "NOT_EQUAL", 3f, 2f, true)]
    [InlineData("Count", "GREATER", 3f, 4f, true)]
    [InlineData("Count", "LESS", 3f, 3f, false)]
    public void Conditions_compare_parameters_with_their_thresholds(string parameter, string mode, float threshold, float value, bool fires)
    {
        var states = $$"""
            [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Transitions": [ { "m_To": "Once", "m_Duration": 0,
                  "m_Conditions": [ { "m_Parameter": "{{parameter}}", "m_Mode": "{{mode}}", "m_Threshold": {{threshold}} } ] } ] },
              { "m_Name": "Once", "m_Clip": "Lift" } ]
            """;
        var host = Rig.Host(Rig.Controller(states: states));
        var a = host.Anim();
        // The setter has to match the parameter's type, as a wrong one logs an error and changes
        // nothing. The value must be in place before the first step: Speed starts at 0, which
        // already satisfies LESS 0.5, so the row with 0.6 would fire too early.
        switch (parameter)
        {
            case "Open": a.SetBool(parameter, value != 0f); break;
            case "Speed": a.SetFloat(parameter, value); break;
            default: a.SetInteger(parameter, (int)value); break;
        }
        host.Step(2);
        Assert.Empty(host.ErrorLines());
        Assert.Equal(fires, a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
    }

    /// <summary>
    /// The frame count is exit time times state length times 16: 1.5 passes of the 1 second Idle
    /// take 24 frames, a quarter of the 2 second Once takes 8. Because a frame is a power of two
    /// the sum reaches the exit time exactly, without rounding.
    /// </summary>
    [Theory]
    [InlineData("Idle", 0.5f, 8)]   // looping, exit below 1: at 0.5 of the first pass
    [InlineData("Idle", 1.5f, 24)]  // looping, exit past 1: once the time reaches it
    [InlineData("Once", 1f, 32)]    // 2 seconds, not looping: at its end
    [InlineData("Once", 0.25f, 8)]
    public void An_exit_time_transition_fires_when_playback_reaches_it(string from, float exitTime, int frames)
    {
        var states = $$"""
            [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true },
              { "m_Name": "Once", "m_Clip": "Lift" },
              { "m_Name": "Empty" } ]
            """;
        // Inserts the transition right behind the name of the tested state. The pattern ends in a
        // comma, so it matches only a state with further fields after its name.
        states = states.Replace($$"""{ "m_Name": "{{from}}", """,
            $$"""{ "m_Name": "{{from}}", "m_Transitions": [ { "m_To": "Empty", "m_HasExitTime": true, "m_ExitTime": {{exitTime}}, "m_Duration": 0 } ], """);
        var host = Rig.Host(Rig.Controller(states: states, defaultState: from));
        var a = host.Anim();
        // Checking one frame early and again on the frame itself pins the exact frame of the
        // switch.
        host.Step(frames - 1);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName(from));
        host.Step();
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Empty"));
        Assert.Empty(host.ErrorLines());
    }

    [Fact]
    public void A_looping_exit_below_one_waits_for_the_crossing_and_a_transition_cross_fades_for_its_duration()
    {
        // The exit time and the condition both have to be met, which lets the test open the
        // condition after the exit time has passed.
        var states = """
            [ { "m_Name": "Idle", "m_Clip": "Bob", "m_Loop": true, "m_Transitions": [ { "m_To": "Once", "m_HasExitTime": true, "m_ExitTime": 0.5,
                  "m_Duration": 0.25, "m_Conditions": [ { "m_Parameter": "Open", "m_Mode": "IF_NOT" } ] } ] },
              { "m_Name": "Once", "m_Clip": "Lift" } ]
            """;
        var host = Rig.Host(Rig.Controller(states: states));
        var a = host.Anim();
        host.Step(12); // past 0.5 with Open still set
        a.SetBool("Open", false);
        // At 0.75 the time is already beyond 0.5 and the condition now holds, yet nothing may fire
        // until the looped time crosses 0.5 again, at 1.5 on frame 24.
        host.Step(11); // 1.4375: the next crossing is at 1.5
        Assert.False(a.IsInTransition(0));
        host.Step();
        Assert.True(a.IsInTransition(0));
        Assert.True(a.GetNextAnimatorStateInfo(0).IsName("Once"));
        // Four frames are the transition's 0.25 seconds, after which Once is current.
        host.Step(4);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Once"));
    }

    /// <summary>
    /// Each row pairs a fragment of the expected error with the call that causes it. The rows cover
    /// reads as well as writes, and a trigger may not be set through SetBool although GetBool reads
    /// it.
    /// </summary>
    public static TheoryData<string, Action<Animator>> Mistakes => new()
    {
        { "no state 'Nope'", a => a.Play("Nope") },
        { "no state 'Nope' on layer 0", a => a.CrossFadeInFixedTime("Nope", 0.25f, 0) },
        { "no state with id 42", a => a.Play(42, 0) },
        { "no layer 3", a => a.Play("Once", 3) },
        { "no layer 7", a => a.GetCurrentAnimatorStateInfo(7) },
        { "no parameter 'Nope'", a => a.SetFloat("Nope", 1f) },
        { "no parameter 'Nope'", a => a.GetBool("Nope") },
        { "parameter 'Count' is of type INT, not FLOAT", a => a.SetFloat("Count", 2f) },
        { "parameter 'Go' is of type TRIGGER, not BOOL", a => a.SetBool("Go", true) },
        { "parameter 'Open' is of type BOOL, not TRIGGER", a => a.SetTrigger("Open") },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void An_unknown_name_logs_one_error_per_animator_and_changes_nothing(string message, Action<Animator> mistake)
    {
        var host = Rig.Host();
        var a = host.Anim();
        // The same mistake is made in three separate frames, so a second error would show that the
        // animator does not remember what it has logged.
        for (int i = 0; i < 3; i++)
        {
            mistake(a);
            host.Step();
        }
        var error = Assert.Single(host.ErrorLines());
        Assert.Contains(message, error);
        // The error carries the animator as its context, so the log tells which object made the
        // mistake.
        Assert.Same(a, host.Recorder.Errors.Single().Context);
        Assert.True(a.GetCurrentAnimatorStateInfo(0).IsName("Idle"));
        Assert.False(a.IsInTransition(0));
        Assert.Equal((0f, 3, true, false), (a.GetFloat("Speed"), a.GetInteger("Count"), a.GetBool("Open"), a.GetBool("Go")));
    }

    [Fact]
    public void An_animator_without_a_controller_logs_once_and_ignores_calls()
    {
        var host = Rig.Host(more: ("scenes/bare.json", """{ "objects": [ { "name": "Bare", "components": [ { "type": "Animator" } ] } ] }"""));
        // After this load `Anim` has to find the bare animator, as the checks below need one
        // without a controller.
        host.Load("scenes/bare.json");
        var a = host.Anim();
        a.Play("Idle");
        a.SetFloat("Speed", 1f);
        host.Step(3);
        // With no controller the query still returns a value, marked as not valid, and does not
        // throw. All the calls together leave one error.
        Assert.False(a.GetCurrentAnimatorStateInfo(0).isValid);
        Assert.Contains("has no controller", Assert.Single(host.ErrorLines()));
    }
}
