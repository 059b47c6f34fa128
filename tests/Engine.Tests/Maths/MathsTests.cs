/*
 * Checks the engine's numeric helpers and its rich text handling: rounding, animation curves,
 * smoothing, stepping towards a target, random streams, and tag stripping and colours. The tests
 * are independent and call the helpers directly with values worked out by hand. Only the test of
 * component seeds needs a running world, which it builds headless from a small scene held in
 * memory. Smoothing keeps its velocity in a ref variable owned by the caller, so those tests loop
 * over fixed time steps and carry it from call to call.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Maths;

public class MathsTests
{
    /// <summary>
    /// Only exact midpoints go to the even neighbour: 2.5 gives 2 and 3.5 gives 4, and negatives
    /// mirror that. 2.4999 is no midpoint and rounds to the nearest.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(-3.5, -4)]
    [InlineData(2.4999, 2)]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    public void Rounding_goes_half_to_even(double value, int expected) => Assert.Equal(expected, MathX.RoundHalfEven(value));

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, 0.5f)]   // an ease curve is symmetric about its middle
    [InlineData(1f, 1f)]
    [InlineData(-1f, 0f)]      // clamped before the first key
    [InlineData(3f, 1f)]       // and after the last
    public void An_ease_curve_starts_flat_ends_flat_and_clamps(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.EaseInOut(0f, 0f, 1f, 1f).Evaluate(t), 4);

    [Fact]
    public void Linear_keys_interpolate_straight_and_wrap_modes_repeat()
    {
        // The keys (0,0) and (2,4) give a slope of 2. Past the end, 2.5 loops to 0.5 and reads 1,
        // while ping-pong folds it back to 1.5 and reads 3. Before the start, -0.5 loops to 1.5
        // and reads 3.
        var c = AnimationCurve.Linear(0f, 0f, 2f, 4f);
        Assert.Equal(1f, c.Evaluate(0.5f), 4);
        c.PostWrap = CurveWrap.Loop;
        Assert.Equal(1f, c.Evaluate(2.5f), 4);
        c.PostWrap = CurveWrap.PingPong;
        Assert.Equal(3f, c.Evaluate(2.5f), 4);
        c.PreWrap = CurveWrap.Loop;
        Assert.Equal(3f, c.Evaluate(-0.5f), 4);
        Assert.Equal(2f, c.LastKeyTime);
        // A curve without keys evaluates to 0 instead of failing.
        Assert.Equal(0f, new AnimationCurve().Evaluate(1f));
    }

    [Fact]
    public void Weighted_tangents_bend_the_curve_and_default_weights_match_the_plain_curve()
    {
        // A plain cubic segment equals a Bézier whose handles sit a third of the way along, so
        // weights of 1/3 must change nothing. An out weight of 0.9 with slope 2 moves the first
        // handle to (0.9, 1.8), which lifts the curve, while the end key still holds its value.
        var plain = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(1, 1, 0, 0));
        var third = new AnimationCurve(
            new Keyframe(0, 0, 0, 2) { Weighted = TangentWeight.Out, OutWeight = 1f / 3f },
            new Keyframe(1, 1, 0, 0) { Weighted = TangentWeight.In, InWeight = 1f / 3f });
        var heavy = new AnimationCurve(
            new Keyframe(0, 0, 0, 2) { Weighted = TangentWeight.Out, OutWeight = 0.9f },
            new Keyframe(1, 1, 0, 0));
        foreach (var t in new[] { 0.1f, 0.3f, 0.5f, 0.8f })
            Assert.Equal(plain.Evaluate(t), third.Evaluate(t), 3);
        Assert.True(heavy.Evaluate(0.3f) > plain.Evaluate(0.3f) + 0.05f);
        Assert.Equal(1f, heavy.Evaluate(1f), 4);
    }

    [Fact]
    public void An_infinite_tangent_makes_a_step()
    {
        // An infinite out tangent holds the first key's value right up to the next key, whose own
        // time already reads the new value.
        var step = new AnimationCurve(new Keyframe(0, 0, 0, float.PositiveInfinity), new Keyframe(1, 5));
        Assert.Equal(0f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1f));
    }

    [Fact]
    public void Smoothing_reaches_the_target_without_overshoot_and_honours_the_speed_limit()
    {
        // v carries the velocity between calls and must not be reset inside the loop. The 120
        // steps of 1/60 make two seconds, and comparing with last proves that x never moves back.
        float x = 0f, v = 0f, last = 0f;
        for (int i = 0; i < 120; i++)
        {
            x = Smoothing.SmoothDamp(x, 10f, ref v, 0.3f, 1f / 60f);
            Assert.True(x >= last && x <= 10f);
            last = x;
        }
        Assert.Equal(10f, x, 2);

        float y = 0f, vy = 0f;
        for (int i = 0; i < 60; i++) y = Smoothing.SmoothDamp(y, 100f, ref vy, 0.1f, 1f / 60f, maxSpeed: 5f);
        Assert.InRange(y, 4f, 5.01f); // one second at five units a second at most

        var p = Vector3.Zero;
        var pv = Vector3.Zero;
        for (int i = 0; i < 240; i++) p = Smoothing.SmoothDamp(p, new Vector3(3, 0, 4), ref pv, 0.2f, 1f / 60f);
        Assert.True(Vector3.Distance(p, new Vector3(3, 0, 4)) < 1e-3f);

        // Angles take the short way round: from 350 to 10 passes through 0, not 180.
        float a = 350f, av = 0f;
        // From 350 the short way to 10 is +20 degrees. One step is enough to show the direction,
        // and the result rises above 350; the long way would make it fall.
        a = Smoothing.SmoothDampAngle(a, 10f, ref av, 0.2f, 1f / 60f);
        Assert.True(a > 350f);
    }

    /// <summary>
    /// The step is a size without sign, so from 5 towards -5 by 4 gives 1. From 9 a step of 3 would
    /// reach 12 and stops at 10.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(9f, 10f, 3f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    public void Move_towards_never_passes_the_target(float from, float to, float step, float expected) =>
        Assert.Equal(expected, MathX.MoveTowards(from, to, step), 5);

    [Fact]
    public void Random_ranges_and_seeds()
    {
        var a = new RandomSource(7);
        var b = new RandomSource(7);
        for (int i = 0; i < 100; i++) Assert.Equal(a.NextUInt(), b.NextUInt());

        // The upper end of an integer range is left out, so Range(-2, 3) yields -2 to 2, five
        // values. The fixed seed makes the 2000 draws the same on every run, so the count of
        // values seen is stable.
        var r = new RandomSource(3);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++)
        {
            int n = r.Range(-2, 3);
            Assert.InRange(n, -2, 2);
            seen.Add(n);
            Assert.InRange(r.Range(1.5f, 2.5f), 1.5f, 2.5f);
            Assert.InRange(r.Value, 0f, 1f);
            Assert.True(r.InsideUnitCircle.Length() <= 1.0001f);
        }
        Assert.Equal(5, seen.Count);
        // An empty integer range returns its lower end.
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void A_components_own_stream_is_the_same_in_every_world_and_differs_between_components()
    {
        const string scene = """
            { "objects": [ { "name": "A", "components": [ { "type": "Everything" }, { "type": "Everything" } ] }, { "name": "B", "components": [ { "type": "Everything" } ] } ] }
            """;
        // Builds a fresh host for each call, loads the scene and applies seedOf to its three
        // components. Two of them share an object, so the distinct counts below also show that
        // components on one object get different seeds.
        int[] Seeds(int worldSeed, Func<Component, int> seedOf)
        {
            var host = new HeadlessHost(new ContentStore().With("scenes/s.json", scene), seed: worldSeed, assemblies: typeof(Everything).Assembly);
            host.Load("scenes/s.json");
            Assert.Equal(worldSeed, host.World.Seed);
            return host.World.FindAll<Everything>(includeInactive: true).Select(seedOf).ToArray();
        }
        var first = Seeds(1, RandomSource.SeedOf);
        Assert.Equal(first, Seeds(99, RandomSource.SeedOf));
        Assert.Equal(3, first.Distinct().Count());

        // A stream that follows the run's seed: the same for the same run, another for another run.
        var run = Seeds(1, RandomSource.SeedOfRun);
        Assert.Equal(run, Seeds(1, RandomSource.SeedOfRun));
        Assert.Equal(3, run.Distinct().Count());
        // Pairs the same component in both runs, so each one must change with the world seed, not
        // just the set as a whole.
        Assert.All(run.Zip(Seeds(99, RandomSource.SeedOfRun)), p => Assert.NotEqual(p.First, p.Second));
    }

    /// <summary>
    /// Angle brackets that form no tag stay as they are, so comparisons in a message survive.
    /// </summary>
    [Theory]
    [InlineData("<color=green>ok</color> done", "ok done")]
    [InlineData("a <b>bold</b> <size=3>x</size>", "a bold x")]
    [InlineData("1 < 2 and 3 > 2", "1 < 2 and 3 > 2")]
    public void Rich_text_tags_strip_to_plain_text(string input, string expected) => Assert.Equal(expected, RichText.Strip(input));

    [Fact]
    public void Rich_text_colours_become_terminal_colours()
    {
        // The first sequence starts a 24-bit foreground colour. The reset must follow the coloured
        // text, or the colour would run on in the terminal.
        var ansi = RichText.ToAnsi("Sequence Started: <color=green>Intro</color>");
        Assert.Contains("\u001b[38;2;", ansi);
        Assert.EndsWith("Intro\u001b[0m", ansi);
    }

    /// <summary>
    /// Names ignore case. Eight hex digits are accepted and the last two dropped, so #10203040
    /// gives 16, 32, 48. Five digits, digits that are not hex and unknown names are refused.
    /// </summary>
    [Theory]
    [InlineData("green", true, 90, 220, 90)]
    [InlineData("GREY", true, 160, 160, 160)]
    [InlineData("#FF8000", true, 255, 128, 0)]
    [InlineData("#10203040", true, 16, 32, 48)]
    [InlineData("#12345", false, 0, 0, 0)]
    [InlineData("#GG0000", false, 0, 0, 0)]
    [InlineData("sky", false, 0, 0, 0)]
    public void Rich_text_colour_values_are_names_or_hex(string value, bool ok, byte r, byte g, byte b)
    {
        Assert.Equal(ok, RichText.TryParseColour(value, out var rgb));
        if (ok) Assert.Equal((r, g, b), rgb);
    }
}
