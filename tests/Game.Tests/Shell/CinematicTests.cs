/*
 * Drives the skip control of a story scene with mouse, keyboard and gamepad, and follows it
 * through its animator states. Rig loads a two-scene game over the shipped content, waits out the
 * fade-in and offers short input helpers that also step frames. From "Empty" a press leads to
 * "Show"; a second press leads to "Press" and the next scene, while a tap elsewhere, cancel or
 * three seconds of waiting lead to "Hide". The timings asserted count frames at 60 a second,
 * including those the helpers step.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Shell;

/// <summary>The story scene's skip control, on the shipped skip template, the flow template and the shipped input map.</summary>
public class CinematicTests
{
    // On the 1280 × 720 test screen the skip button sits at the bottom right.
    private static readonly Vector2 OnButton = new(1180, 660);
    private static readonly Vector2 OffButton = new(400, 300);

    private sealed class Rig
    {
        public readonly HeadlessHost Host;
        public readonly ScriptedInput Input;
        public Rig()
        {
            var store = new ContentStore(ContentStore.FindShippedRoot());
            store.With("build.json", """{ "scenes": ["scenes/story.json", "scenes/next.json"] }""");
            store.With("scenes/story.json", """
                { "name": "Story", "objects": [
                  { "template": "templates/ui/skip.json" },
                  { "template": "templates/ui/scene-flow.json" } ] }
                """);
            store.With("scenes/next.json", """{ "name": "Next", "objects": [] }""");
            Host = GameHost.Over(store);
            Input = ScriptedInput.Attach(Host.World);
            Host.Load(0);
            Host.Step(70);   // past the fade-in
        }

        /// <summary>
        /// Looked up afresh on each read. The Next scene has no such component, so this, State and
        /// Dim can be used only while Story is active.
        /// </summary>
        public TamCinematic Cinematic => Host.World.Find<TamCinematic>()!;
        public string State => Cinematic.m_SkipAnimator!.GetCurrentAnimatorStateInfo(0).name;
        public float Dim => Cinematic.m_Volume!.m_Alpha;
        public string Scene => Host.World.Scenes.ActiveName;

        public void Tap(Vector2 at) { Input.Click(at); Host.Step(); }
        public void Key(Key key) { Input.TapKey(key); Host.Step(); }
        /// <summary>
        /// Press and release get a frame each, so a pad press costs two frames where Tap and Key
        /// cost one.
        /// </summary>
        public void Pad(GamepadButton b) { Input.PressButton(b); Host.Step(); Input.ReleaseButton(b); Host.Step(); }
        /// <summary>
        /// Half a second, enough for the "Show" or "Hide" animation to finish so that the next
        /// press counts.
        /// </summary>
        public void Settle() => Host.Step(30);
    }

    [Theory]
    [InlineData("mouse")]
    [InlineData("keyboard")]
    [InlineData("pad")]
    public void Two_presses_show_the_button_then_skip_with_a_rising_dim(string how)
    {
        var rig = new Rig();
        Action press = how switch
        {
            "mouse" => () => rig.Tap(OnButton),
            "keyboard" => () => rig.Key(Key.Enter),
            _ => () => rig.Pad(GamepadButton.South),
        };
        // The pad is connected a frame before the first press, and only in its own case, so the
        // others run without one.
        if (how == "pad") { rig.Input.ConnectGamepad(); rig.Host.Step(); }
        Assert.Equal("Empty", rig.State);
        press();
        Assert.Equal("Show", rig.State);
        rig.Settle();
        press();
        Assert.Equal("Press", rig.State);
        // With the press's own one or two frames this makes 6 to 8 frames of dimming, so 0.925 a
        // second gives roughly 0.09 to 0.12.
        rig.Host.Step(6);
        Assert.InRange(rig.Dim, 0.05f, 0.15f);   // rising at 0.925 a second
        Assert.False(rig.Host.World.Find<TamScene>()!.isLoading);
        rig.Host.Step(10);   // the load follows a fifth or a quarter of a second after the press
        Assert.True(rig.Host.World.Find<TamScene>()!.isLoading);
        rig.Host.RunUntil(() => rig.Scene == "Next", 120);
        rig.Host.AssertNoErrors();
    }

    [Fact]
    public void A_press_while_the_button_grows_does_nothing_and_a_tap_beside_it_hides_it()
    {
        var rig = new Rig();
        rig.Tap(OnButton);
        rig.Tap(OnButton);   // "Show" still animating
        Assert.Equal("Show", rig.State);
        rig.Settle();
        rig.Tap(OffButton);
        Assert.Equal("Hide", rig.State);
        rig.Settle();
        rig.Tap(OnButton);   // a finished "Hide" shows again
        Assert.Equal("Show", rig.State);
        Assert.False(rig.Host.World.Find<TamScene>()!.isLoading);
    }

    [Fact]
    public void A_shown_button_hides_after_three_seconds_and_cancel_only_hides_a_shown_one()
    {
        var rig = new Rig();
        rig.Key(Key.Escape);
        Assert.Equal("Empty", rig.State);
        rig.Key(Key.Space);
        // The key press stepped one frame, so this makes 171 frames, or 2.85 seconds, just short
        // of three. The 12 that follow bring it to 183, or 3.05.
        rig.Host.Step(170);
        Assert.Equal("Show", rig.State);
        rig.Host.Step(12);
        Assert.Equal("Hide", rig.State);

        rig.Settle();
        rig.Key(Key.Space);
        rig.Settle();
        rig.Key(Key.Escape);
        Assert.Equal("Hide", rig.State);
        Assert.Equal("Story", rig.Scene);
    }

    [Fact]
    public void Fast_forward_runs_the_countdowns_faster()
    {
        var rig = new Rig();
        rig.Key(Key.Space);
        rig.Host.World.Time.TimeScale = 4f;
        // Fifty frames are 0.83 seconds of real time but 3.3 at four times the speed, enough to
        // pass the three-second countdown.
        rig.Host.Step(50);
        Assert.Equal("Hide", rig.State);
    }

    [Theory]
    [InlineData(2.9f, false)]
    [InlineData(3.0f, true)]
    public void The_countdown_fires_once_when_it_reaches_zero(float elapsed, bool fires)
    {
        float t = 3f;
        Assert.Equal(fires, TamCinematic.CountdownTrigger(ref t, elapsed));
        // After 3.0 the countdown has already fired, and a further second must not fire it again.
        // After 2.9 there is 0.1 left, so this call may rightly fire; "&& fires" keeps that case
        // out of the check.
        Assert.False(TamCinematic.CountdownTrigger(ref t, 1f) && fires);
    }
}
