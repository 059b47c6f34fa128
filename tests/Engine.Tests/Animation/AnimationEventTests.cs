/*
 * Plays clips that carry events and checks which receiver methods are called, in what order and
 * how often. Each test builds a host from a controller and a list of components, steps it, and
 * compares the journal the receivers write to. A step is a sixteenth of a second, so 16 steps play
 * the one-second Idle clip once. Event times are fractions of the clip: 1 is the end of Idle and
 * of the two-second Once alike.
 */
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Animation;

public class AnimationEventTests
{
    /// <summary>
    /// Begins with a comma because it is appended to a component list that already has entries.
    /// </summary>
    private const string Receiver = """, { "type": "AnimEventReceiver" }""";

    /// <summary>A controller whose Idle (1 s loop) and Once (2 s) carry the given events.</summary>
    private static string WithEvents(string idleEvents, string onceEvents = "[]") => Rig.Controller(clips: $$"""
        [ { "m_Name": "Bob", "m_Length": 1, "m_Events": {{idleEvents}},
            "m_Tracks": [ { "m_Path": "Body", "m_Property": "POSITION", "m_Source": "SINE", "m_Amplitude": 1 } ] },
          { "m_Name": "Lift", "m_Length": 2, "m_Events": {{onceEvents}} } ]
        """);

    [Fact]
    public void An_event_fires_once_each_time_playback_crosses_it_including_every_loop()
    {
        // The later event is listed first on purpose: the journal must follow playback, not the
        // order in the file. After 40 steps playback stands exactly on 0.5 of the third pass, and
        // that event has not fired yet.
        var events = """[ { "m_Time": 0.5, "m_Function": "Say", "m_String": "half" }, { "m_Time": 0, "m_Function": "Say", "m_String": "zero" } ]""";
        var host = Rig.Host(WithEvents(events), Receiver);
        var a = host.Anim();
        host.Step(40); // 2.5 passes
        Assert.Equal(new[] { "zero", "half", "zero", "half", "zero" }.Select(s => "r:Say " + s), host.Journal());

        host.Journal().Clear();
        a.speed = 0f;
        host.Step(10);
        Assert.Empty(host.Journal());

        // Jumping does not fire what was jumped over; playing on from there does.
        a.speed = 1f;
        // Four steps from 0.75 bring playback exactly to the end of the pass, still silent. The
        // fifth crosses into the next pass and fires the event at 0; the one at 0.5 was jumped
        // over.
        a.Play("Idle", 0, 0.75f);
        host.Step(4);
        Assert.Empty(host.Journal());
        host.Step();
        Assert.Equal(new[] { "r:Say zero" }, host.Journal());
    }

    [Fact]
    public void An_event_at_the_very_end_of_a_looping_clip_ends_each_pass_and_does_not_fire_on_entering()
    {
        // Time 1 is not treated as time 0 of the next pass, or the first 8 steps would already
        // have fired it.
        var host = Rig.Host(WithEvents("""[ { "m_Time": 1, "m_Function": "Say", "m_String": "end" } ]"""), Receiver);
        host.Step(8);
        Assert.Empty(host.Journal());
        host.Step(32); // 2.5 passes in all
        Assert.Equal(new[] { "r:Say end", "r:Say end" }, host.Journal());
    }

    [Fact]
    public void An_event_of_a_state_that_does_not_loop_fires_once_even_at_its_very_end()
    {
        var host = Rig.Host(WithEvents("[]", """[ { "m_Time": 1, "m_Function": "Say", "m_String": "end" } ]"""), Receiver);
        host.Anim().Play("Once", 0, 0f);
        // 31 steps are 1.9375 of the clip's 2 seconds, just short of the end. The 40 after that
        // run well past it, and the event must not repeat.
        host.Step(31);
        Assert.Empty(host.Journal());
        host.Step(40);
        Assert.Equal(new[] { "r:Say end" }, host.Journal());
    }

    [Theory]
    [InlineData("""{ "m_Function": "Ping" }""", "r:Ping")]
    [InlineData("""{ "m_Function": "Say", "m_String": "hi" }""", "r:Say hi")]
    [InlineData("""{ "m_Function": "Count", "m_Int": 4 }""", "r:Count 4")]
    [InlineData("""{ "m_Function": "Volume", "m_Float": 0.5 }""", "r:Volume 0.5")]
    [InlineData("""{ "m_Function": "Carry", "m_Object": "assets/a.json" }""", "r:Carry 7")]
    [InlineData("""{ "m_Function": "Carry" }""", "r:Carry null")]
    [InlineData("""{ "m_Function": "OnEvent", "m_String": "Land", "m_Int": 2, "m_Float": 1.5 }""", "r:OnEvent Land/2/1.5")]
    [InlineData("""{ "m_Function": "Both", "m_String": "x" }""", "r:Both x")]
    public void A_receiver_gets_the_argument_its_method_takes(string ev, string expected)
    {
        // Puts the same time into each event by rewriting its opening brace, so a row must contain
        // only one.
        var events = "[" + ev.Replace("{", """{ "m_Time": 0.25, """) + "]";
        var host = Rig.Host(WithEvents(events), Receiver, more: ("assets/a.json", """{ "type": "TestAsset", "m_Value": 7 }"""));
        host.Step(8);
        Assert.Equal(new[] { expected }, host.Journal());
        Assert.Empty(host.ErrorLines());
    }

    [Fact]
    public void Every_component_with_the_method_is_called_in_component_order_disabled_ones_too()
    {
        var components = """
            , { "type": "AnimEventReceiver", "m_Tag": "a" }, { "type": "AnimEventEcho" }, { "type": "Everything" },
              { "type": "AnimEventReceiver", "m_Tag": "b", "enabled": false }
            """;
        // Ping reaches the echo and Say does not, so a component without the method is passed over
        // silently as long as another one has it. The disabled receiver b hears both.
        var events = """[ { "m_Time": 0.25, "m_Function": "Ping" }, { "m_Time": 0.5, "m_Function": "Say", "m_String": "!" } ]""";
        var host = Rig.Host(WithEvents(events), components);
        host.Step(12);
        Assert.Equal(new[] { "a:Ping", "echo:Ping", "b:Ping", "a:Say !", "b:Say !" }, host.Journal());
    }

    [Fact]
    public void An_event_nobody_receives_warns_once()
    {
        var host = Rig.Host(WithEvents("""[ { "m_Time": 0.5, "m_Function": "Nobody" } ]"""), Receiver);
        // Playback crosses the event in more than one pass, yet a single warning is allowed, and
        // no error.
        host.Step(40);
        Assert.Empty(host.ErrorLines());
        Assert.Contains("'Nobody' has no receiver", Assert.Single(host.Recorder.Warnings).Message);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_and_the_others_still_hear_the_event()
    {
        // The thrower stands between the other two, so the echo is reached only if the exception
        // is caught for each receiver separately.
        var components = """, { "type": "AnimEventReceiver", "m_Tag": "a" }, { "type": "AnimEventThrower" }, { "type": "AnimEventEcho" }""";
        var host = Rig.Host(WithEvents("""[ { "m_Time": 0.25, "m_Function": "Ping" } ]"""), components);
        host.Step(8);
        Assert.Equal(new[] { "a:Ping", "echo:Ping" }, host.Journal());
        Assert.Contains("Ping", Assert.Single(host.ErrorLines()));
    }

    /// <summary>
    /// Both clips have an event at the same fraction, so firing by time alone would record both. A
    /// speed of 0.25 favours Bob and 0.75 favours Lift.
    /// </summary>
    [Theory]
    [InlineData(0.25f, "bob")]
    [InlineData(0.75f, "lift")]
    public void In_a_blend_only_the_clip_with_the_most_weight_fires_its_events(float speed, string expected)
    {
        var clips = """
            [ { "m_Name": "Bob", "m_Length": 1, "m_Events": [ { "m_Time": 0.5, "m_Function": "Say", "m_String": "bob" } ] },
              { "m_Name": "Lift", "m_Length": 2, "m_Events": [ { "m_Time": 0.5, "m_Function": "Say", "m_String": "lift" } ] } ]
            """;
        var host = Rig.Host(Rig.Controller(clips: clips, defaultState: "Walk"), Receiver);
        host.Anim().SetFloat("Speed", speed);
        host.Step(16);
        Assert.Equal(new[] { "r:Say " + expected }, host.Journal());
    }
}

/// <summary>A receiver whose method fails.</summary>
public sealed class AnimEventThrower : Component
{
    public void Ping() => throw new InvalidOperationException("broken receiver");
}
