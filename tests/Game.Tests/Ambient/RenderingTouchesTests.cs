/*
 * Checks the values that visual components write, such as tick colours, alpha, occlusion settings,
 * renderer properties and text, without comparing pictures. Bar builds a scene with an anchor and
 * a three-tick bar around whichever bar component a test supplies; Ticks and Alpha then read what
 * that component wrote. Occlusion does the same for the ambient occlusion component and its
 * renderer asset. The curve tests call TextWarp.Place directly and need no host, and the window
 * test puts in a recording service before it loads a scene.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Ambient;

/// <summary>The rendering touches: bars over world objects, ambient occlusion settings, bevels, dither, the frame rate.</summary>
public class RenderingTouchesTests
{
    /// <summary>
    /// Five up, eight back and tilted 30 degrees down, the camera has the origin close to the
    /// middle of its view, since the line to it falls by about 32 degrees. Bars anchored there are
    /// therefore in front of it.
    /// </summary>
    private const string Camera = """
        { "id": "cam", "name": "Camera", "position": [0, 5, -8], "rotation": [30, 0, 0], "components": [ { "type": "Camera" } ] }
        """;

    // A bar of three ticks over an anchor at the origin, published into the anchor asset.
    private static HeadlessHost Bar(string bar, params (string Path, string Text)[] assets) => GameHost.Scene($$"""
        { "objects": [ {{Camera}},
          { "id": "goat", "name": "Goat", "components": [ { "type": "RyComponentRegistrar", "m_Variable": "assets/anchor.json", "m_Component": "goat-t" }, { "type": "MeshRenderer", "id": "goat-t" } ] },
          { "id": "bar", "name": "Bar", "components": [ { "type": "ScreenRect", "id": "rect" }, { "type": "ScreenGroup", "id": "group" }, {{bar}} ],
            "children": [
              { "id": "t0", "name": "T0", "components": [ { "type": "ScreenRect" }, { "type": "ScreenImage", "id": "i0" } ] },
              { "id": "t1", "name": "T1", "components": [ { "type": "ScreenRect" }, { "type": "ScreenImage", "id": "i1" } ] },
              { "id": "t2", "name": "T2", "components": [ { "type": "ScreenRect" }, { "type": "ScreenImage", "id": "i2" } ] } ] } ] }
        """, [("assets/anchor.json", """{ "type": "RyComponentAsset" }"""), .. assets]);

    /// <summary>
    /// The ids name components in the scene that Bar builds, so the two must change together. The
    /// order of m_Ticks is the order in which ticks fill. It carries no comma at its end; the
    /// callers write one when more fields follow.
    /// </summary>
    private const string BarFields = """ "m_Bar": "rect", "m_Group": "group", "m_Anchor": "assets/anchor.json", "m_Ticks": ["i0", "i1", "i2"], "m_Offset": [0, 1, 0] """;

    /// <summary>
    /// Looks the ticks up by object name, so the result runs T0, T1, T2 whatever order the world
    /// lists its images in.
    /// </summary>
    private static Color[] Ticks(HeadlessHost host) =>
        new[] { "T0", "T1", "T2" }.Select(n => host.World.FindAll<ScreenImage>().First(i => i.Object.Name == n).m_Color).ToArray();

    /// <summary>
    /// Bars hide by fading their group and not by being switched off, so an alpha of 0 is what the
    /// tests take as hidden.
    /// </summary>
    private static float Alpha(HeadlessHost host) => host.World.Find<ScreenGroup>()!.m_Alpha;

    /// <summary>
    /// Black is the colour expected of an empty tick, so it must stay distinct from the colours of
    /// filled ones.
    /// </summary>
    private static readonly Color Red = new(1f, 0f, 0f), Green = new(0f, 1f, 0f), Blue = new(0f, 0f, 1f), Black = new(0f, 0f, 0f);

    /// <summary>
    /// The rows fit (health - 1) / (full - 1) held between 0 and 1: 2 of 3 gives 1 / 2, the last
    /// one left gives 0, and 5 of 3 is held at 1. With a full health of 1 that division has no
    /// value, so the rows pin 1 for health 1 and 0 for health 0.
    /// </summary>
    [Theory]
    [InlineData(3, 3, 1f)]
    [InlineData(2, 3, 0.5f)]
    [InlineData(1, 3, 0f)]
    [InlineData(0, 3, 0f)]
    [InlineData(1, 1, 1f)]
    [InlineData(0, 1, 0f)]
    [InlineData(5, 3, 1f)]
    public void The_health_bar_colours_what_is_left_by_the_gradient_and_hides_at_none(int health, int full, float position)
    {
        Assert.Equal(position, TamHealthBar.GradientPosition(health, full), 4);
        const string gradient = """ "m_Gradient": { "m_Keys": [ { "m_Time": 0, "m_Color": [1, 0, 0, 1] }, { "m_Time": 1, "m_Color": [0, 1, 0, 1] } ] } """;
        var host = Bar($$"""{ "type": "TamHealthBar", {{BarFields}}, "m_Health": "assets/health.json", {{gradient}} }""",
            ("assets/health.json", $$"""{ "type": "RyIntegerAsset", "m_Default": {{full}} }"""));
        // The asset's default stands for full health and its present value for what is left, so
        // setting the value leaves the measure unchanged.
        host.World.Assets.Load<RyIntegerAsset>("assets/health.json")!.Set(health);
        host.Step(2);
        var colour = Color.Lerp(Red, Green, position);
        var ticks = Ticks(host);
        // The filled ticks share one colour, taken from the whole bar's state. At 2 of 3 the first
        // two are halfway from red to green and the third is black; at 5 of 3 all three are
        // filled.
        for (int i = 0; i < 3; i++) Assert.Equal(i < health ? colour : Black, ticks[i]);
        Assert.Equal(health > 0 ? 1f : 0f, Alpha(host));
    }

    [Fact]
    public void The_health_bar_floats_over_its_anchor_and_hides_behind_the_camera()
    {
        var host = Bar($$"""{ "type": "TamHealthBar", {{BarFields}}, "m_Health": "assets/health.json" }""",
            ("assets/health.json", """{ "type": "RyIntegerAsset", "m_Default": 3 }"""));
        host.Step(2);
        var camera = host.World.Find<Engine.Camera>()!;
        var rect = host.World.FindAll<ScreenRect>().First(r => r.Object.Name == "Bar");
        // The anchor stands at the origin and m_Offset raises the bar by one, hence this point.
        var expected = camera.WorldToScreenPoint(new Vector3(0, 1, 0));
        var at = rect.PixelRect;
        // PixelRect holds a corner in X and Y and the size in Z and W, so corner plus size times
        // pivot is the pivot's place on screen. That point, not the corner, must lie on the
        // anchor, to within half a pixel.
        Assert.Equal(expected.X, at.X + at.Z * rect.m_Pivot.X, 0.5f);
        Assert.Equal(expected.Y, at.Y + at.W * rect.m_Pivot.Y, 0.5f);
        Assert.Equal(1f, Alpha(host));
        // The camera is at z = -8 looking towards positive z, so this puts the anchor behind it. A
        // point behind a camera can still project to a place on screen, which is why the bar has
        // to be hidden there and not merely moved.
        host.Root("Goat").Transform.Position = new Vector3(0, 0, -30);
        host.Step(1);
        Assert.Equal(0f, Alpha(host));
    }

    [Theory]
    [InlineData(0b000, 3)]
    [InlineData(0b001, 2)]
    [InlineData(0b101, 1)]
    [InlineData(0b111, 0)]
    public void The_ingredient_bar_packs_what_is_missing_from_the_first_tick(int bits, int missing)
    {
        var host = Bar($$"""{ "type": "TamIngredientBar", {{BarFields}}, "m_Ingredients": "assets/eaten.json", "m_Colors": [[1, 0, 0, 1], [0, 1, 0, 1], [0, 0, 1, 1]] }""",
            ("assets/eaten.json", """{ "type": "RyIntegerAsset" }"""));
        host.World.Assets.Load<RyIntegerAsset>("assets/eaten.json")!.Set(bits);
        host.Step(2);
        // Bit j set means ingredient j is eaten. The colours whose bit is clear keep their order
        // and close up, and black fills the rest of the three ticks: 0b101 leaves green alone,
        // which gives green, black, black.
        var want = new[] { Red, Green, Blue }.Where((_, j) => (bits & (1 << j)) == 0).Concat(Enumerable.Repeat(Black, 3)).Take(3).ToArray();
        Assert.Equal(want, Ticks(host));
        Assert.Equal(missing > 0 ? 1f : 0f, Alpha(host));
    }

    /// <summary>
    /// The fields text follows a value directly, so it has to begin with its own comma.
    /// </summary>
    private static HeadlessHost Occlusion(string fields, string renderer) => GameHost.Scene($$"""
        { "objects": [ { "id": "ao", "name": "AO", "components": [ { "type": "TamSSAO", "m_RenderData": "assets/renderer.json" {{fields}} } ] } ] }
        """, ("assets/renderer.json", renderer));

    /// <summary>
    /// SSAO stands second, so it has to be found by name and not by place. It starts inactive with
    /// each setting at 1, which makes anything the component writes show up as a difference.
    /// </summary>
    private const string WithSsao = """
        { "type": "RendererData", "m_Features": [ { "m_Name": "Other" }, { "m_Name": "SSAO", "m_Active": false, "m_Settings": [
          { "m_Name": "Radius", "m_Value": 1 }, { "m_Name": "Intensity", "m_Value": 1 }, { "m_Name": "Falloff", "m_Value": 1 } ] } ] }
        """;

    [Fact]
    public void Ambient_occlusion_writes_its_values_into_the_feature_named_SSAO()
    {
        // No step is taken before the check, so the component must switch the feature on and write
        // its values while the scene loads.
        var host = Occlusion(""", "m_Radius": 0.2, "m_Intensity": 2, "m_Falloff": 40""", WithSsao);
        var feature = host.World.Assets.Load<RendererData>("assets/renderer.json")!.Find("SSAO")!;
        Assert.Equal((true, 0.2f, 2f, 40f), (feature.m_Active, feature.Value("Radius", 0), feature.Value("Intensity", 0), feature.Value("Falloff", 0)));
        var ao = host.World.Find<TamSSAO>()!;
        ao.radius = 0.05f;
        Assert.Equal(0.05f, feature.Value("Radius", 0));
        // Another writer is not overridden by the same value again, only by a change or a refresh every frame.
        feature.Setting("Falloff")!.m_Value = 7f;
        // The component already holds 40, so this assignment is no change and leaves the other
        // writer's 7 in place.
        ao.falloff = 40f;
        Assert.Equal(7f, feature.Value("Falloff", 0));
        ao.falloff = 41f;
        Assert.Equal(41f, feature.Value("Falloff", 0));
    }

    [Fact]
    public void Ambient_occlusion_without_the_feature_is_inert_and_a_missing_setting_is_skipped()
    {
        var host = Occlusion(""", "m_Radius": 0.2""", """{ "type": "RendererData", "m_Features": [ { "m_Name": "Bloom" } ] }""");
        var ao = host.World.Find<TamSSAO>()!;
        Assert.Null(ao.m_Feature);
        // With no feature found there is nothing to write to, and the setter has to accept the
        // value without an error.
        ao.radius = 0.3f;
        Assert.Empty(host.Recorder.Errors);
        // This feature has an intensity and nothing else. The component must write the one it
        // finds and pass over the rest without adding them, which the null Radius at the end
        // shows.
        var partial = Occlusion(""", "m_Intensity": 5""", """{ "type": "RendererData", "m_Features": [ { "m_Name": "SSAO", "m_Settings": [ { "m_Name": "Intensity", "m_Value": 1 } ] } ] }""");
        var f = partial.World.Assets.Load<RendererData>("assets/renderer.json")!.Find("SSAO")!;
        Assert.Equal(5f, f.Value("Intensity", 0));
        Assert.Null(f.Setting("Radius"));
    }

    [Fact]
    public void The_camera_rig_moves_the_occlusion_radius_toward_its_target_at_four_a_second()
    {
        var host = GameHost.Scene("""
            { "objects": [
              { "id": "anchor", "name": "Anchor" },
              { "id": "view", "name": "View", "rotation": [40, 0, 0], "components": [ { "type": "Camera" } ] },
              { "id": "ao", "name": "AO", "components": [ { "type": "TamSSAO", "id": "ssao", "m_RenderData": "assets/renderer.json", "m_Radius": 1 } ] },
              { "id": "rig", "name": "Rig", "components": [ { "type": "TamCamera", "m_Anchor": "anchor", "m_Viewpoint": "view", "m_SSAO": "ssao", "m_SSAOOverride": 0.05 } ] } ] }
            """, ("assets/renderer.json", WithSsao));
        var ao = host.World.Find<TamSSAO>()!;
        // Before the first step the frame's length may still be zero, in which case a sixtieth of
        // a second is assumed.
        float dt = host.World.Time.DeltaTime > 0 ? host.World.Time.DeltaTime : 1f / 60f;
        host.Step(6);
        // Six frames at 4 a second take the radius from 1 down to about 1 - 4 * 6 / 60 = 0.6. The
        // range allows for one frame more or less, roughly 0.53 to 0.67.
        Assert.InRange(ao.radius, 1f - 4f * dt * 7f, 1f - 4f * dt * 5f);
        host.Step(60);
        // The whole way, 0.95, takes about a quarter of a second, so after sixty more frames the
        // radius must have stopped on the target and not run past it.
        Assert.Equal(0.05f, ao.radius, 4);
    }

    [Fact]
    public void A_bevel_marks_its_square_sides_in_the_renderer_block()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "id": "tile", "name": "Tile", "components": [
              { "type": "MeshRenderer", "m_Bevel": 0.2 },
              { "type": "TamBevel", "m_PositiveX": false, "m_NegativeZ": false } ] } ] }
            """);
        var block = host.World.Find<MeshRenderer>()!.propertyBlock!;
        float F(string name) => block.GetFloat(MaterialPropertyBlock.PropertyToID(name));
        // A side whose flag is true is written as 1 and one turned off as 0. The scene leaves the
        // flags for negative X and positive Z out, so the two ones also show that flags are true
        // by default.
        Assert.Equal((1f, 0f, 0f, 1f), (F("_BevelNX"), F("_BevelNZ"), F("_BevelPX"), F("_BevelPZ")));
    }

    [Fact]
    public void Dither_reaches_every_active_renderer_below_it_each_frame()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "id": "group", "name": "Group", "components": [ { "type": "TamDitherChildren", "m_Dither": 0.25 } ], "children": [
              { "id": "a", "name": "A", "components": [ { "type": "MeshRenderer" } ] },
              { "id": "b", "name": "B", "active": false, "components": [ { "type": "MeshRenderer" } ] },
              { "id": "c", "name": "C", "children": [ { "id": "d", "name": "D", "components": [ { "type": "MeshRenderer" } ] } ] } ] } ] }
            """);
        host.Step(1);
        // A renderer nobody wrote to has no block and reads as -1, which can't be mistaken for a
        // dither. Inactive ones must be included or First would throw on B. D lies under C, which
        // has no renderer itself, so the search has to go deeper than direct children.
        float Dither(string name) => host.World.FindAll<MeshRenderer>(includeInactive: true).First(r => r.Object.Name == name).propertyBlock?.GetFloat(MaterialPropertyBlock.PropertyToID("_Dither")) ?? -1f;
        Assert.Equal((0.25f, -1f, 0.25f), (Dither("A"), Dither("B"), Dither("D")));
        // The field is changed without any call to apply it; the next frame has to carry the new
        // value down.
        host.World.Find<TamDitherChildren>()!.m_Dither = 0.75f;
        host.Step(1);
        Assert.Equal(0.75f, Dither("D"));
    }

    [Fact]
    public void The_frame_rate_shows_only_behind_its_setting()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "id": "fps", "name": "Fps", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText" }, { "type": "TamFps" } ] } ] }
            """);
        var text = host.World.Find<ScreenText>()!;
        // Forty frames give the counter time to write something, so the empty text shows that the
        // setting holds it back and not that it was read too early.
        host.Step(40);
        Assert.Equal("", text.text);
        TamSettings.Of(host.World).showFps = true;
        host.Step(40);
        Assert.Matches("^[0-9]+ fps$", text.text);
    }

    [Theory]
    [InlineData(0.05f)]
    [InlineData(0.25f)]
    [InlineData(0.5f)]
    [InlineData(0.9f)]
    public void A_flat_curve_leaves_every_letter_where_it_is(float along)
    {
        var flat = AnimationCurve.Constant(0f, 1f, 0f);
        // Place takes the curve, the scale of its height, the letter's position and the text's
        // width, and returns the lift and the turn in degrees. A missing curve must act as a flat
        // one.
        Assert.Equal((0f, 0f), TextWarp.Place(flat, 100f, along * 300f, 300f));
        Assert.Equal((0f, 0f), TextWarp.Place(null, 100f, along * 300f, 300f));
    }

    [Fact]
    public void The_default_arch_lifts_the_middle_most_and_turns_each_side_to_its_slope()
    {
        var arch = TamWarpText.DefaultCurve();
        const float width = 400f;
        var middle = TextWarp.Place(arch, 100f, width / 2f, width);
        // Lift is the curve's height times the scale, so 25 at a scale of 100 means the arch peaks
        // at 0.25. At the peak the slope is level, hence no turn.
        Assert.Equal(25f, middle.Lift, 2);
        Assert.Equal(0f, middle.Degrees, 1);
        var left = TextWarp.Place(arch, 100f, width * 0.2f, width);
        var right = TextWarp.Place(arch, 100f, width * 0.8f, width);
        Assert.InRange(left.Lift, 1f, 24.9f);
        Assert.Equal(left.Lift, right.Lift, 2);
        // Rising on the left: turned anticlockwise; falling on the right, as much the other way.
        Assert.True(left.Degrees > 1f, $"the left side turns {left.Degrees}");
        Assert.Equal(-left.Degrees, right.Degrees, 2);
        // Twice the width, the same lift and a gentler slope.
        var wide = TextWarp.Place(arch, 100f, width * 0.4f, width * 2f);
        // 160 of 800 is the same fifth of the way along as 80 of 400, so the curve gives the same
        // height. The same rise spread over twice the distance makes a smaller angle.
        Assert.Equal(left.Lift, wide.Lift, 2);
        Assert.True(wide.Degrees < left.Degrees);
    }

    [Fact]
    public void Bent_text_is_bent_while_enabled_and_straight_when_disabled()
    {
        var host = GameHost.Scene("""
            { "objects": [ { "id": "title", "name": "Title", "components": [ { "type": "ScreenRect" }, { "type": "ScreenText", "m_Text": "Ashore" },
                { "type": "TamWarpText", "yCurveScaling": 40, "vertexCurve": { "keys": [[0, 0], [1, 1]] } } ] } ] }
            """);
        var text = host.World.Find<ScreenText>()!;
        var warp = host.World.Find<TamWarpText>()!;
        // The text holds the warp component itself, so its scale and curve are read through that
        // reference. The component puts itself there when enabled and takes itself out when
        // disabled, both at once, with no step between.
        Assert.Same(warp, text.warp);
        Assert.Equal(40f, text.warp!.WarpScale);
        Assert.Equal(1f, text.warp.WarpCurve!.Evaluate(1f));
        warp.Enabled = false;
        Assert.Null(text.warp);
        warp.Enabled = true;
        Assert.Same(warp, text.warp);
    }

    /// <summary>
    /// Records the pacing and wake calls in the order they come. The other members do nothing and
    /// leave no entry, so the list's length counts those two kinds alone.
    /// </summary>
    private sealed class Window : IWindowControl
    {
        public readonly List<string> calls = new();
        public bool Fullscreen { get; set; }
        public (int Width, int Height) WindowSize => (1280, 720);
        public (int Width, int Height) ScreenSize => (1920, 1080);
        public void SetWindowSize(int width, int height) { }
        public void SetPictureQuality(ShadowQuality shadows, bool? antialiasing) { }
        public void Quit() { }
        public void SetFramePacing(int framesPerSecond, bool vsync) => calls.Add($"pace {framesPerSecond} {vsync}");
        public void KeepScreenAwake(bool awake) => calls.Add($"awake {awake}");
    }

    [Fact]
    public void The_scene_s_window_settings_pace_frames_as_set_and_keep_the_screen_awake_while_the_scene_lives()
    {
        var host = GameHost.Memory(("scenes/a.json", """{ "objects": [ { "name": "Window", "components": [ { "type": "TamRenderer" } ] } ] }"""),
            ("scenes/b.json", """{ "objects": [ { "name": "Empty" } ] }"""));
        var window = new Window();
        // The service and the settings have to be in place before the scene loads, because the
        // component applies them as it comes up and no step follows.
        host.World.SetService<IWindowControl>(window);
        var settings = TamSettings.Of(host.World);
        settings.frameRate = 144;
        settings.vsync = false;
        host.Load("scenes/a.json");
        Assert.Equal(new[] { "pace 144 False", "awake True" }, window.calls);
        // Loading the second scene ends the first, and its component must then let the screen
        // sleep. A total of three calls shows that the frame pacing is not sent again on the way
        // out.
        host.Load("scenes/b.json");
        Assert.Equal("awake False", window.calls[^1]);
        Assert.Equal(3, window.calls.Count);
    }
}
