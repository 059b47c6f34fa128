/*
 * Runs small scenes, written as JSON text, in a headless host and checks what their components do
 * as time is stepped: a flare over a collectable, a second animator layer that glances about,
 * layer helpers, and events fired by state, value, interval or platform. A test builds its own
 * host, drives it by steps or direct calls, then reads the outcome from components or assets. The
 * event tests that count firings share one device: the event under test adds to an integer asset,
 * and the total read back tells how often it ran, or which of several ran.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Ambient;

/// <summary>The sparkle on collectables, the animator helpers and the event sources.</summary>
public class AnimatorAndEventTests
{
    private const string Count = "assets/count.json";
    /// <summary>
    /// No default is given, and the totals expected below take the count to start at zero.
    /// </summary>
    private static readonly (string, string) CountAsset = (Count, """{ "type": "RyIntegerAsset" }""");
    /// <summary>
    /// Spliced unquoted into scenes as the value of "m_Event", so it has to stay a complete JSON
    /// array. The path is written out here again and must match Count, or the additions would go to
    /// another asset than the one read back.
    /// </summary>
    private const string AddOne = """[ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 1 } ]""";

    /// <summary>
    /// This works because Load hands back the same asset instance that the scene's event has added
    /// to.
    /// </summary>
    private static int Counted(HeadlessHost host) => host.World.Assets.Load<RyIntegerAsset>(Count)!.Get();

    [Fact]
    public void The_flare_shows_over_a_bling_for_half_a_second_every_interval()
    {
        var host = GameHost.Scene("""
            { "objects": [
              { "name": "Camera", "position": [0, 0, -5], "components": [ { "type": "Camera" } ] },
              { "id": "gem", "name": "Gem", "components": [ { "type": "TamBling", "id": "bling" },
                  { "type": "RyCollectionRegistrar", "m_Variable": "assets/blings.json", "m_Component": "bling" } ] },
              { "id": "flare", "name": "Flare", "components": [ { "type": "ScreenRect", "m_Size": [80, 80] }, { "type": "ScreenImage" } ] },
              { "name": "Controller", "components": [ { "type": "TamBlingController", "m_Collection": "assets/blings.json",
                  "m_BlingTime": [1, 1], "m_Flare": "flare" } ] } ] }
            """, ("assets/blings.json", """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Game.TamBling" }"""));
        // The size is fixed so that the flare's place is known: the camera looks along z straight
        // at the gem at the origin, which therefore projects to the middle, 1920 / 2 = 960 and
        // 1080 / 2 = 540.
        host.World.Screen.Width = 1920;
        host.World.Screen.Height = 1080;
        var flare = host.Root("Flare").GetComponent<ScreenRect>()!;
        // The scene gives the flare a size of 80 by 80, so a size of zero after one step shows
        // that the controller has hidden it until the first sparkle.
        host.Step(1);
        Assert.Equal(Vector2.Zero, flare.m_Size);
        float largest = 0f;
        int shown = 0;
        for (int i = 0; i < 150; i++) // two and a half seconds: two sparkles
        {
            host.Step(1);
            largest = MathF.Max(largest, flare.m_Size.X);
            if (flare.m_Size.X > 0f)
            {
                shown++;
                Assert.Equal(new Vector2(960, 540), flare.m_Position);
            }
        }
        // Compared to the nearest whole number, because a sampled frame need not fall exactly on
        // the peak of the swell.
        Assert.Equal(80f, largest, 0);
        // Half a second is about 30 frames at 60 a second, so two sparkles show for about 60. The
        // bounds, 52 to 62, leave room for frames at either end where the size is still zero.
        Assert.InRange(shown, 2 * 26, 2 * 31);
        host.AssertNoErrors();
    }

    // A figure whose idle state looks about on a second layer once a second while "Speed" is 0.
    private static HeadlessHost Looker(string states)
    {
        // The states argument is a JSON array of the looks to choose from. "Ahead" comes first on
        // the second layer and is where it rests until a look is played. The Turn clip lasts 3
        // seconds, longer than the one-second interval, so a look is still running when the next
        // falls due.
        return GameHost.Scene("""
            { "objects": [ { "name": "Figure", "components": [ { "type": "Animator", "m_Controller": "animators/look.json" } ],
                             "children": [ { "name": "Head" } ] } ] }
            """, ("animators/look.json", $$"""
            { "type": "AnimatorController",
              "m_Parameters": [ { "m_Name": "Speed", "m_Type": "FLOAT", "m_Float": 0 } ],
              "m_Layers": [
                { "m_Name": "Base", "m_States": [ { "m_Name": "Idle", "m_Loop": true,
                    "m_Behaviours": [ { "type": "TamtateMachine", "m_Interval": [1, 1], "m_FloatZeroCondition": "Speed", "m_Layer": 1,
                                        "m_States": {{states}} } ] } ] },
                { "m_Name": "Look", "m_Blending": "ADDITIVE", "m_Weight": 1,
                  "m_States": [ { "m_Name": "Ahead" }, { "m_Name": "A", "m_Clip": "Turn" }, { "m_Name": "B", "m_Clip": "Turn" }, { "m_Name": "C", "m_Clip": "Turn" } ] } ],
              "m_Clips": [ { "m_Name": "Turn", "m_Length": 3, "m_Tracks": [ { "m_Path": "Head", "m_Property": "ROTATION", "m_Source": "RAMP", "m_Amplitude": 30 } ] } ] }
            """));
    }

    private static string LookState(Animator animator)
    {
        // During a crossfade the current state is still the one being left, so the state being
        // entered is the one that counts. First throws if the layer is in none of the four named
        // states.
        var info = animator.IsInTransition(1) ? animator.GetNextAnimatorStateInfo(1) : animator.GetCurrentAnimatorStateInfo(1);
        return new[] { "Ahead", "A", "B", "C" }.First(info.IsName);
    }

    [Fact]
    public void Looking_about_never_repeats_a_look_while_idle_and_stops_while_moving()
    {
        var host = Looker("""["A", "B", "C"]""");
        var animator = host.World.Find<Animator>()!;
        // Half a second in, no look is due yet. Stepping whole seconds from here samples at 1.5,
        // 2.5 and so on, midway between the changes, so a frame of rounding can't move a change
        // across a sample.
        host.StepSeconds(0.5f);
        Assert.Equal("Ahead", LookState(animator));
        var seen = new List<string>();
        for (int second = 0; second < 8; second++)
        {
            host.StepSeconds(1f);
            seen.Add(LookState(animator));
        }
        for (int i = 1; i < seen.Count; i++) Assert.NotEqual(seen[i - 1], seen[i]);
        Assert.True(seen.Distinct().Count() >= 2);

        // Any speed other than zero breaks the behaviour's zero condition, so no further look
        // should start.
        animator.SetFloat("Speed", 1f);
        host.StepSeconds(0.2f);
        var held = LookState(animator);
        float time = animator.GetCurrentAnimatorStateInfo(1).normalizedTime;
        host.StepSeconds(2f);
        // Two seconds of a 3-second clip advance the normalized time by about 0.67. A look started
        // in between would have put it back to zero and left it short of the 0.5 asked for.
        Assert.True(animator.GetCurrentAnimatorStateInfo(1).normalizedTime > time + 0.5f, "no new look starts while moving");
        Assert.Equal(held, LookState(animator));
        host.AssertNoErrors();
    }

    [Fact]
    public void Looking_about_with_a_single_look_replays_it()
    {
        var host = Looker("""["A"]""");
        var animator = host.World.Find<Animator>()!;
        host.StepSeconds(1.6f);
        Assert.Equal("A", LookState(animator));
        // Looks start at about 1 and 2 seconds, so the readings at 1.9 and 2.8 lie either side of
        // a restart: about 0.9 / 3 = 0.3, then 0.8 / 3 = 0.27. Without the restart the second
        // would be near 0.6.
        host.StepSeconds(0.3f);
        float early = animator.GetCurrentAnimatorStateInfo(1).normalizedTime;
        host.StepSeconds(0.9f);
        float later = animator.GetCurrentAnimatorStateInfo(1).normalizedTime;
        Assert.Equal("A", LookState(animator));
        Assert.True(later < early, $"the look started again ({early} then {later})");
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(0f)]   // frozen: its own poses stand still, but the glances' clock is the game's
    public void Looking_about_keeps_the_games_time_whatever_the_animators_speed(float speed)
    {
        var host = Looker("""["A", "B", "C"]""");
        var animator = host.World.Find<Animator>()!;
        animator.speed = speed;
        host.StepSeconds(0.7f);
        Assert.Equal("Ahead", LookState(animator));   // at speed 2 the one-second interval would have run out
        // Now 1.2 seconds of game time have passed, so the first look is due even for the animator
        // whose speed is 0.
        host.StepSeconds(0.5f);
        Assert.NotEqual("Ahead", LookState(animator));
        host.AssertNoErrors();
    }

    [Fact]
    public void Animator_layer_helpers_play_states_and_flip_bools()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "name": "Door", "components": [ { "type": "Animator", "m_Controller": "animators/door.json" },
                { "type": "TamAnimatorLayer", "m_Layer": 0 } ] } ] }
            """, ("animators/door.json", """
            { "type": "AnimatorController", "m_Parameters": [ { "m_Name": "Open", "m_Type": "BOOL" } ],
              "m_Layers": [ { "m_Name": "Base", "m_States": [ { "m_Name": "Shut" }, { "m_Name": "Swing", "m_Clip": "Swing" } ] } ],
              "m_Clips": [ { "m_Name": "Swing", "m_Length": 2 } ] }
            """));
        var layer = host.World.Find<TamAnimatorLayer>()!;
        var animator = host.World.Find<Animator>()!;
        // No step is taken between these calls and their checks, so the helpers have to take
        // effect at once: PoseAtEnd leaves the state at normalized time 1 and Play starts it again
        // from 0.
        layer.PoseAtEnd("Swing");
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Swing"));
        Assert.Equal(1f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        layer.Play("Swing");
        Assert.Equal(0f, animator.GetCurrentAnimatorStateInfo(0).normalizedTime, 3);
        layer.BoolToggle("Open");
        Assert.True(animator.GetBool("Open"));
        // From true, the toggle gives false, BoolOn true and BoolOff false, so the last check sees
        // a value that was set and then cleared.
        layer.BoolToggle("Open");
        layer.BoolOn("Open");
        layer.BoolOff("Open");
        Assert.False(animator.GetBool("Open"));
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData("ON_AWAKE", 1)]
    [InlineData("ON_START", 1)]
    [InlineData("ON_ENABLE", 2)]   // enabled at load and again after the switch off and on
    [InlineData("ON_DISABLE", 1)]
    [InlineData("MANUAL", 0)]
    public void A_state_event_fires_at_its_moment(string moment, int fired)
    {
        var host = GameHost.Scene($$"""
            { "objects": [ { "name": "It", "components": [ { "type": "TamStateEvent", "m_InvokeMethod": "{{moment}}", "m_Event": {{AddOne}} } ] } ] }
            """, CountAsset);
        // Awake, enable and start are all past before the switch off and on, so ON_START staying
        // at 1 shows that enabling again does not start the component a second time.
        host.Step(2);
        var e = host.World.Find<TamStateEvent>()!;
        e.Enabled = false;
        e.Enabled = true;
        host.Step(2);
        Assert.Equal(fired, Counted(host));
    }

    [Theory]
    [InlineData(2, 20)]
    [InlineData(3, 300)]
    [InlineData(9, 1)]   // no element matches: its own event
    public void An_integer_state_event_fires_the_matching_element(int value, int expected)
    {
        // The amounts 1, 20 and 300 differ so that the total names the event that ran. A value of
        // 2 must give 20 and not 21: the component's own event stays silent when an element
        // matches.
        var host = GameHost.Scene($$"""
            { "objects": [ { "name": "It", "components": [ { "type": "TamStateEventInteger", "m_InvokeMethod": "MANUAL", "m_Integer": "assets/pick.json",
                "m_Event": {{AddOne}},
                "m_Elements": [ { "m_Value": 2, "m_Event": [ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 20 } ] },
                                { "m_Value": 3, "m_Event": [ { "asset": "assets/count.json", "call": "RyIntegerAsset.Add", "arg": 300 } ] } ] } ] } ] }
            """, CountAsset, ("assets/pick.json", """{ "type": "RyIntegerAsset" }"""));
        host.World.Assets.Load<RyIntegerAsset>("assets/pick.json")!.Set(value);
        // With MANUAL nothing runs by itself, and the value must be set first because Execute
        // picks the element by what the asset holds at that moment.
        host.World.Find<TamStateEventInteger>()!.Execute();
        Assert.Equal(expected, Counted(host));
    }

    [Fact]
    public void An_interval_event_fires_once_per_interval()
    {
        var host = GameHost.Scene($$"""
            { "objects": [ { "name": "It", "components": [ { "type": "TamIntervalEvent", "m_Interval": [0.5, 0.5], "m_Event": {{AddOne}} } ] } ] }
            """, CountAsset);
        // Firings fall at 0.5, 1, 1.5 and 2 seconds. The extra 0.05 keeps the fourth clear of
        // frame rounding, and the fifth is not due until 2.5.
        host.StepSeconds(2.05f);
        Assert.Equal(4, Counted(host));
    }

    [Theory]
    // mode, asks (mobile, desktop, console, touch, development), device (mobile, touch, development), passes
    [InlineData("ANY", "desktop", "", true)]
    [InlineData("ANY", "mobile console", "", false)]
    [InlineData("ANY", "mobile touch", "touch", true)]
    [InlineData("ALL", "desktop development", "", false)]
    [InlineData("ALL", "desktop development", "development", true)]
    [InlineData("ALL", "mobile touch", "touch", false)]
    [InlineData("NONE", "mobile console", "", true)]
    [InlineData("NONE", "desktop", "", false)]
    public void A_platform_event_tests_the_device_by_its_mode(string mode, string asks, string device, bool passes)
    {
        var host = GameHost.Scene("""{ "objects": [] }""");
        var e = host.World.CreateObject("It").AddComponent<TamPlatformEvent>();
        e.m_Mode = Enum.Parse<TamPlatformEvent.Mode>(mode);
        e.m_Mobile = asks.Contains("mobile");
        e.m_Desktop = asks.Contains("desktop");
        e.m_Console = asks.Contains("console");
        e.m_Touchscreen = asks.Contains("touch");
        e.m_Development = asks.Contains("development");
        // There is no desktop fact: a device that isn't mobile counts as desktop. So a touchscreen
        // alone fails ALL of "mobile touch", while "desktop" passes ANY with no facts set.
        var facts = new DeviceInfo { IsMobile = device.Contains("mobile"), HasTouchscreen = device.Contains("touch"), IsDevelopmentBuild = device.Contains("development") };
        Assert.Equal(passes, e.Passes(facts));
    }
}
