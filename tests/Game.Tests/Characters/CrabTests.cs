/*
 * Plays crabs, shells and a clam on small boards whose objects are JSON text, mostly made by Crab
 * and ShellTile, loaded together with the assets in Files. Most tests slide a shell's tile into a
 * crab's search area, then step frames and follow the crab's phase, its animation state and the
 * grab counter. A crab goes from SEARCHING through NOTICED, APPROACHING and TAKING to SHELTERED,
 * with animation events marking the grab and the shelter. The lookups go by object name, so the
 * names in the scene text and in the tests must match. Frame counts are turned into seconds at 60
 * frames a second.
 */
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using static Tamtiles.Game.Tests.Characters.WalkerRig;

namespace Tamtiles.Game.Tests.Characters;

/// <summary>
/// Crabs, shells and clams on a small beach: a crab wanders its area, notices a shell slid into its search
/// area (once the slide is over), walks in along the shell's path, grabs it and shelters; it gives up when the
/// shell's tile slides away; the third grab of a counter shows the treasure; a restart gives what a load gives.
/// </summary>
public class CrabTests
{
    private const string Shells = "assets/shells.json";
    /// <summary>
    /// Shells are given this path as their counter, and Count loads the same path to read it.
    /// </summary>
    private const string Attempts = "assets/attempts.json";
    private const string Revealed = "assets/revealed.json";

    // The crab's states; the grab and the shelter call the crab at the moments the claws close and it ducks.
    private const string Controller = """
        { "type": "AnimatorController",
          "m_Parameters": [ { "m_Name": "Disturbed", "m_Type": "BOOL" } ],
          "m_Layers": [ { "m_Name": "Base", "m_DefaultState": "Idle", "m_States": [
            { "m_Name": "Idle", "m_Loop": true }, { "m_Name": "Walk", "m_Loop": true }, { "m_Name": "Surprise" },
            { "m_Name": "Snap", "m_Transitions": [ { "m_To": "Idle", "m_HasExitTime": true, "m_ExitTime": 1, "m_Duration": 0.1 } ] },
            { "m_Name": "Grab", "m_Clip": "Grab" }, { "m_Name": "Shelter", "m_Clip": "Shelter" },
            { "m_Name": "Open", "m_Loop": true }, { "m_Name": "Shut", "m_Loop": true } ] } ],
          "m_Clips": [
            { "m_Name": "Grab", "m_Length": 1, "m_Events": [ { "m_Time": 0.4, "m_Function": "GrabShell" } ] },
            { "m_Name": "Shelter", "m_Length": 1, "m_Events": [ { "m_Time": 0.1, "m_Function": "HideShell" } ] } ] }
        """;

    /// <summary>
    /// Each pair is a path and its JSON. Beach hands the whole set to each board, so a scene can
    /// name any of these assets without adding it.
    /// </summary>
    private static readonly (string, string)[] Files =
    {
        ("animators/crab.json", Controller),
        (Shells, """{ "type": "RyCollectionAsset", "m_ExpectedTypeName": "Tamtiles.Game.TamCrabShell" }"""),
        (Attempts, """{ "type": "RyIntegerAsset" }"""),
        (Revealed, """{ "type": "RyBooleanAsset" }"""),
        ("assets/shell-a.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/shell-b.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/shell-c.json", """{ "type": "RyComponentAsset" }"""),
        ("assets/crab.json", """{ "type": "RyComponentAsset" }"""),
        ("sounds/drop.json", """{ "type": "SynthClip", "m_Recipe": { "m_Notes": [ { "m_Wave": "SINE", "m_Frequency": 440, "m_Length": 4 } ] } }"""),
    };

    /// <summary>
    /// A crab at a world position with its move area (a box, optional) and a search area (a box over one cell),
    /// both fixed in the world.
    /// </summary>
    private static string Crab(string id, float x, float z, (float X, float Z)? search, bool moveArea = true, string more = "") =>
        FormattableString.Invariant($$"""
            { "id": "{{id}}", "name": "{{id}}", "position": [{{x}}, 0, {{z}}], "components": [
                { "type": "Animator", "m_Controller": "animators/crab.json" },
                { "type": "TamCharacterCrab", "m_Collection": "{{Shells}}", "m_Map": "board",
                  {{(moveArea ? $"\"m_MoveArea\": \"{id}Area\"," : "")}} {{(search is null ? "" : $"\"m_SearchArea\": \"{id}Search\",")}}
                  "m_AttachGrab": "{{id}}/Grab", "m_AttachHide": "{{id}}/Hide" {{more}} },
                { "type": "RyComponentRegistrar", "m_Variable": "assets/crab.json", "m_Component": "{{id}}" } ],
              "children": [
                { "name": "Grab", "position": [0, 0.05, 0.12], "components": [ { "type": "TamTransformMirror", "m_Speed": 5 } ] },
                { "name": "Hide", "position": [0, 0.1, 0], "components": [ { "type": "TamTransformMirror", "m_Speed": 5 } ] } ] },
            { "id": "{{id}}Area", "name": "{{id}} area", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.6, 0.2, 0.6] } ] }
            {{(search is { } s ? $$""", { "id": "{{id}}Search", "name": "{{id}} search", "position": [{{s.X}}, 0, {{s.Z}}], "components": [ { "type": "BoxCollider", "m_IsTrigger": true, "m_Size": [0.9, 0.5, 0.9] } ] }""" : "")}}
            """);

    /// <summary>A tile with a shell on it whose one approach path comes in from the west.</summary>
    private static string ShellTile(string name, int x, int z, string asset, bool treasure = true) =>
        FormattableString.Invariant($$"""
            { "id": "{{name}}Tile", "name": "{{name}} tile", "position": [{{x}}, 0, {{z}}], "components": [ { "type": "TamTile" } ], "children": [
              { "id": "{{name}}", "name": "{{name}}", "components": [
                  { "type": "TamCrabShell", "m_Splines": "{{name}}/Approach", "m_Asset": "{{asset}}", "m_Attempts": "{{Attempts}}", "m_Revealed": "{{Revealed}}",
                    "m_Bling": "{{name}}/Glint" {{(treasure ? $", \"m_Treasure\": \"{name}Treasure\", \"m_TreasureDrop\": \"{name}\"" : "")}} },
                  { "type": "AudioSource", "m_PlayOnEnable": false, "m_Clip": "sounds/drop.json" },
                  { "type": "RyCollectionRegistrar", "m_Variable": "{{Shells}}", "m_Component": "{{name}}" } ],
                "children": [
                  { "name": "Approach", "components": [ { "type": "SplineContainer", "m_Splines": [ { "m_Points": [[-0.4, 0, 0], [-0.05, 0, 0]] } ] } ] },
                  { "name": "Glint", "components": [ { "type": "VisualEffect", "m_Asset": "effects/glint.json", "m_PlayOnAwake": true } ] } ] },
              { "id": "{{name}}Treasure", "name": "{{name}} treasure", "position": [0.3, 0, 0.3] } ] }
            """);

    /// <summary>
    /// It loops, so it does not run out by itself: when a test finds it stopped, the shell's claim
    /// has ended it.
    /// </summary>
    private static readonly (string, string) Glint = ("effects/glint.json", """{ "type": "VisualEffectAsset", "m_Loop": true, "m_Rate": 4, "m_MaxParticles": 8, "m_Lifetime": [0.5, 0.5] }""");

    /// <summary>
    /// Append makes a new sequence, so the shared Files array stays unchanged between boards.
    /// </summary>
    private static HeadlessHost Beach(string[] rows, string objects) =>
        WalkerRig.Board(rows, objects, Files.Append(Glint).ToArray());

    /// <summary>
    /// Single throws when no crab or more than one has the name, so a wrong id in the scene fails
    /// here and not in a later check.
    /// </summary>
    private static TamCharacterCrab CrabOf(HeadlessHost host, string name) =>
        host.World.FindAll<TamCharacterCrab>(includeInactive: true).Single(c => c.Object.Name == name);

    private static TamCrabShell ShellOf(HeadlessHost host, string name) =>
        host.World.FindAll<TamCrabShell>(includeInactive: true).Single(c => c.Object.Name == name);

    /// <summary>
    /// Shell tiles are found by name because they leave their cell when they slide.
    /// </summary>
    private static TamTile TileNamed(HeadlessHost host, string name) =>
        host.World.FindAll<TamTile>(includeInactive: true).Single(t => t.Object.Name == name);

    /// <summary>
    /// During a blend the state being blended to is reported, so a crab passing from Snap to Idle
    /// reads as Idle while the blend still runs. States outside the list, such as Open and Shut,
    /// give a question mark.
    /// </summary>
    private static string State(TamCharacterCrab crab)
    {
        var a = crab.GetComponent<Animator>()!;
        var next = a.GetNextAnimatorStateInfo(0);
        var info = next.isValid ? next : a.GetCurrentAnimatorStateInfo(0);
        foreach (var s in new[] { "Idle", "Walk", "Snap", "Surprise", "Grab", "Shelter" })
            if (info.IsName(s)) return s;
        return "?";
    }

    /// <summary>
    /// Reads the asset again on each call, so the number is the present one and not a copy from
    /// before the grab.
    /// </summary>
    private static int Count(HeadlessHost host, string path) => host.World.Assets.Load<RyIntegerAsset>(path)!.Get();

    // The crab at (0,0) watches the slot at (1,0); the shell's tile waits east of the slot.
    private static HeadlessHost OneShell(bool moveArea = true) =>
        Beach(new[] { "L E" }, Crab("crab", 0, 0, (1, 0), moveArea) + "," + ShellTile("shell", 2, 0, "assets/shell-a.json"));

    [Fact]
    public void A_crab_notices_a_shell_slid_into_its_area_walks_in_along_its_path_grabs_it_and_shelters()
    {
        var host = OneShell();
        var crab = CrabOf(host, "crab");
        var shell = ShellOf(host, "shell");
        // The shell stands at x 2, while the search box around x 1 reaches from 0.55 to 1.45, so
        // the crab has nothing to notice yet.
        host.Step(5);
        Assert.Equal(TamCharacterCrab.Phase.SEARCHING, crab.phase);
        Assert.True(shell.m_Bling!.isPlaying);

        // Noticed only once the slide is over.
        var map = host.Map();
        // SwapTiles only starts the slide, so the loop below can check each frame of it. Slide,
        // used elsewhere, returns once the tile has arrived.
        map.SwapTiles(TileNamed(host, "shell tile"), host.Tile(1, 0));
        while (map.isMoving)
        {
            Assert.Equal(TamCharacterCrab.Phase.SEARCHING, crab.phase);
            host.Step(1);
        }
        host.Step(1);
        Assert.Equal(TamCharacterCrab.Phase.NOTICED, crab.phase);
        Assert.Same(shell, crab.m_Shell);
        Assert.Equal("Surprise", State(crab));
        // The surprise is over within 1.1 seconds and the snap follows. About 3.1 seconds after
        // noticing, the crab is walking.
        host.StepSeconds(1.1f);
        Assert.Equal("Snap", State(crab));
        host.StepSeconds(2f);
        Assert.Equal(TamCharacterCrab.Phase.APPROACHING, crab.phase);
        Assert.Equal("Walk", State(crab));

        // To the start of the approach path, then along it to the shell, side-on to its way.
        host.RunUntil(() => crab.phase == TamCharacterCrab.Phase.TAKING, 600);
        // The shell's tile is now at x 1 and the path starts 0.4 west of it: 1 - 0.4 = 0.6.
        AssertNear(new Vector3(0.6f, 0, 0), crab.Transform.Position, 0.01f);
        // As a child of the shell's tile the crab moves with it, which the slide at the end of
        // this test depends on.
        Assert.Same(TileNamed(host, "shell tile").Transform, crab.Transform.Parent);
        Assert.True(shell.isClaimed);
        Assert.False(shell.m_Bling!.isPlaying);
        host.RunUntil(() => !crab.isMoving, 300);
        // The path ends 0.05 west of the shell: 1 - 0.05 = 0.95.
        AssertNear(new Vector3(0.95f, 0, 0), crab.Transform.Position, 0.01f);
        // A dot product near zero means the crab faces across the x axis, along which the path
        // runs; 0.05 allows about three degrees.
        Assert.True(MathF.Abs(Vector3.Dot(crab.Transform.Forward, Vector3.UnitX)) < 0.05f, $"facing {crab.Transform.Forward}");

        // A breath, the grab (counted as the claws close), the shelter with the shell on its back.
        Assert.Equal(0, Count(host, Attempts));
        host.StepSeconds(1.1f);
        Assert.Equal("Grab", State(crab));
        // The Grab clip calls GrabShell at 0.4 of its one second, so the count is read after the
        // claws have closed.
        host.StepSeconds(1f);
        Assert.Equal(1, Count(host, Attempts));
        host.RunUntil(() => crab.phase == TamCharacterCrab.Phase.SHELTERED, 200);
        Assert.Equal("Shelter", State(crab));
        host.StepSeconds(1.5f);
        // The hide point sits 0.1 above the crab, so the shell must have left the ground and
        // settled there by now.
        AssertNear(crab.Transform.Position + new Vector3(0, 0.1f, 0), shell.Transform.Position, 0.01f);
        Assert.False(shell.m_Treasure!.ActiveSelf); // one grab of three

        // For good: it stays sheltered, and a slide of its tile carries crab and shell along.
        host.StepSeconds(20f);
        Assert.Equal(TamCharacterCrab.Phase.SHELTERED, crab.phase);
        // The first slide left the slot at x 2, so tile, crab and shell all move by one: 0.95 + 1
        // = 1.95.
        host.Slide(TileNamed(host, "shell tile"), host.World.FindAll<TamTile>().Single(t => t.m_Empty));
        AssertNear(new Vector3(1.95f, 0, 0), crab.Transform.Position, 0.01f);
        AssertNear(crab.Transform.Position + new Vector3(0, 0.1f, 0), shell.Transform.Position, 0.01f);
        host.AssertNoErrors();
    }

    [Theory]
    [InlineData(0.5f)]   // during the jump of surprise
    [InlineData(2.5f)]   // during the snap
    [InlineData(3.5f)]   // on the way to the path
    public void A_crab_gives_up_when_the_shell_s_tile_slides_away_at_the_latest_on_its_first_walking_frame(float after)
    {
        var host = OneShell();
        var crab = CrabOf(host, "crab");
        var shell = ShellOf(host, "shell");
        host.Step(5);
        host.Slide(TileNamed(host, "shell tile"), host.Tile(1, 0));
        host.Step(1);
        Assert.Equal(TamCharacterCrab.Phase.NOTICED, crab.phase);
        host.StepSeconds(after);
        // The slot is at x 2 after the first slide, so this takes the shell back out of the search
        // box.
        host.Slide(TileNamed(host, "shell tile"), host.World.FindAll<TamTile>().Single(t => t.m_Empty));
        int frames = host.RunUntil(() => crab.phase == TamCharacterCrab.Phase.SEARCHING, 400);
        // At 0.5 and 2.5 seconds the crab may finish its surprise and snap before giving up, so
        // only the limit of 400 frames holds. At 3.5 it is walking and must give up within one
        // frame.
        Assert.True(after < 3f || frames <= 1, $"{frames} frames to give up");
        Assert.Null(crab.m_Shell);
        Assert.False(shell.isClaimed);
        // It sets off wandering at once: a walk to a point of its area.
        host.Step(2);
        Assert.True(crab.isMoving);
        Assert.Equal("Walk", State(crab));
        host.RunUntil(() => !crab.isMoving, 300);
        var area = host.Root("crab area").GetComponent<BoxCollider>()!;
        var p = crab.Transform.Position;
        // ClosestPoint gives back the point itself when it lies inside the box, so a distance near
        // zero shows that the crab stopped within 0.3 of the area's centre on x and z.
        Assert.True(Vector3.Distance(area.ClosestPoint(p), p) < 1e-4f, $"wandered to {p}");
        host.AssertNoErrors();
    }

    [Fact]
    public void Without_a_move_area_a_crab_only_snaps_every_five_to_eight_seconds()
    {
        var host = OneShell(moveArea: false);
        var crab = CrabOf(host, "crab");
        var start = crab.Transform.Position;
        var snaps = new List<float>();
        // Starting from the present state keeps a snap that is already running from counting as a
        // new one.
        string last = State(crab);
        // 2400 frames make 40 seconds.
        for (int i = 0; i < 60 * 40; i++)
        {
            host.Step(1);
            string now = State(crab);
            // A snap lasts many frames, so only the change into it is noted, in seconds since the
            // loop began.
            if (now == "Snap" && last != "Snap") snaps.Add(i / 60f);
            last = now;
            Assert.False(crab.isMoving);
        }
        AssertNear(start, crab.Transform.Position);
        // Gaps of 5 to 8 seconds put at least four snaps into the 40 seconds (8, 16, 24, 32) and
        // at most eight (0, 5 and so on up to 35).
        Assert.InRange(snaps.Count, 4, 8);
        // The margin of 0.02 covers one frame (1/60 is about 0.017), as the times are sampled by
        // frame. The wait before the first snap is not checked.
        for (int i = 1; i < snaps.Count; i++) Assert.InRange(snaps[i] - snaps[i - 1], 4.98f, 8.02f);
    }

    [Fact]
    public void The_third_grab_shows_the_treasure_and_a_claimed_shell_is_never_taken_again()
    {
        // Three crabs side by side, each watching its own cell of the middle row; three shells slid in one by one.
        var objects = string.Join(",",
            Crab("c1", 0, 1, (1, 1)), Crab("c2", 0, 2, (1, 2)), Crab("c3", 0, 3, (1, 3)),
            ShellTile("s1", 2, 1, "assets/shell-a.json", treasure: false), ShellTile("s2", 2, 2, "assets/shell-b.json", treasure: false),
            ShellTile("s3", 2, 3, "assets/shell-c.json"));
        // Rows run from far to near: the last one is z 0 and has no slot, and the three before it
        // give the slots at (1,3), (1,2) and (1,1).
        var host = Beach(new[] { "L E", "L E", "L E", "L L" }, objects);
        var shells = new[] { ShellOf(host, "s1"), ShellOf(host, "s2"), ShellOf(host, "s3") };
        var crabs = new[] { CrabOf(host, "c1"), CrabOf(host, "c2"), CrabOf(host, "c3") };
        // Only the third shell is given a treasure, so it has to be the one grabbed last.
        var treasure = shells[2].m_Treasure!;
        host.Step(2);
        for (int i = 0; i < 3; i++)
        {
            host.Slide(TileNamed(host, $"s{i + 1} tile"), host.Tile(1, i + 1));
            // Each crab finishes before the next shell moves, so the counter rises by one per
            // round. The limit of 1200 frames is 20 seconds.
            host.RunUntil(() => crabs[i].phase == TamCharacterCrab.Phase.SHELTERED, 1200);
            Assert.Equal(i + 1, Count(host, Attempts));
            Assert.Equal(i == 2, treasure.ActiveSelf);
            Assert.Equal(i == 2, host.World.Assets.Load<RyBooleanAsset>(Revealed)!.Get());
        }
        // The drop is the audio source on the shell, which does not play on enable, so a playing
        // source means that showing the treasure set it off.
        Assert.True(shells[2].m_TreasureDrop!.isPlaying);
        // Each crab took the shell in its own area; none went for another's.
        for (int i = 0; i < 3; i++) Assert.Same(shells[i], crabs[i].m_Shell);

        // A shell a crab has claimed stays its own even in another crab's area.
        host.Map().Rewind();
        Assert.False(treasure.ActiveSelf);
        Assert.Equal(0, Count(host, Attempts));
        host.Slide(TileNamed(host, "s1 tile"), host.Tile(1, 1));
        // By TAKING the shell is claimed, which the next step needs: an earlier phase would test a
        // shell that may still be free.
        host.RunUntil(() => crabs[0].phase == TamCharacterCrab.Phase.TAKING, 1200);
        var c2Search = host.Root("c2 search").Transform;
        // The search area is an object of its own, so moving it puts the claimed shell in front of
        // c2 without moving c2.
        c2Search.Position = shells[0].Transform.Position;
        host.StepSeconds(3f);
        Assert.Equal(TamCharacterCrab.Phase.SEARCHING, crabs[1].phase);
        host.AssertNoErrors();
    }

    [Fact]
    public void Two_crabs_that_see_one_shell_do_not_both_go_for_it()
    {
        // Both crabs stand on the same spot and watch the same cell, so neither is favoured by
        // distance.
        var host = Beach(new[] { "L E" }, Crab("c1", 0, 0, (1, 0)) + "," + Crab("c2", 0, 0, (1, 0)) + "," + ShellTile("shell", 2, 0, "assets/shell-a.json"));
        var crabs = new[] { CrabOf(host, "c1"), CrabOf(host, "c2") };
        host.Step(2);
        host.Slide(TileNamed(host, "shell tile"), host.Tile(1, 0));
        host.StepSeconds(12f);
        // Single fails on none as well as on two, so exactly one crab shelters and the other is
        // searching again. The count of 1 shows that the second crab made no grab on the way.
        Assert.Single(crabs, c => c.phase == TamCharacterCrab.Phase.SHELTERED);
        Assert.Single(crabs, c => c.phase == TamCharacterCrab.Phase.SEARCHING);
        Assert.Equal(1, Count(host, Attempts));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_restart_puts_crab_shell_counter_and_treasure_back_and_the_crab_then_does_what_a_loaded_one_does()
    {
        // Samples position and state every 30 frames for 25 seconds, 50 samples in all, as text
        // with four decimals, so two runs compare as strings. It steps the world itself, so both
        // traces must begin at the same point of a run.
        static string Trace(HeadlessHost h, TamCharacterCrab c)
        {
            var sb = new System.Text.StringBuilder();
            for (int i = 0; i < 60 * 25; i++)
            {
                h.Step(1);
                if (i % 30 == 0) sb.Append(FormattableString.Invariant($"{c.Transform.Position.X:0.0000},{c.Transform.Position.Z:0.0000},{State(c)};"));
            }
            return sb.ToString();
        }

        // A host of its own gives the reference, traced from the first frame after loading.
        var loaded = OneShell();
        string afterLoad = Trace(loaded, CrabOf(loaded, "crab"));
        // A world draw unmoved by the crab's wandering.
        Assert.Equal(new RandomSource(loaded.Seed).NextUInt(), loaded.World.Random.NextUInt());

        var host = OneShell();
        var crab = CrabOf(host, "crab");
        var shell = ShellOf(host, "shell");
        host.Step(3);
        host.Slide(TileNamed(host, "shell tile"), host.Tile(1, 0));
        // The restart is to come once the crab has the shell, when its parent, attach points,
        // claim and counter have all changed.
        host.RunUntil(() => crab.phase == TamCharacterCrab.Phase.SHELTERED, 1200);
        host.StepSeconds(0.5f);
        Assert.Equal(1, Count(host, Attempts));

        host.Map().Rewind();
        Assert.Equal(TamCharacterCrab.Phase.SEARCHING, crab.phase);
        // The crab had become a child of the shell's tile and must be back on the tile it started
        // on.
        Assert.Same(host.Tile(0, 0).Transform, crab.Transform.Parent);
        AssertNear(Vector3.Zero, crab.Transform.Position);
        // Both attach points must have let go of the shell, and the hide point's blend must be
        // back at 0, ready for the next shelter.
        Assert.Null(crab.m_AttachGrab!.m_Child);
        Assert.Null(crab.m_AttachHide!.m_Child);
        Assert.Equal(0f, crab.m_AttachHide.lerp);
        Assert.False(shell.isClaimed);
        Assert.True(shell.m_Bling!.isPlaying);
        AssertNear(new Vector3(2, 0, 0), shell.Transform.Position);
        Assert.Equal(0, Count(host, Attempts));
        // Equal traces also need the crab's random choices to begin again, since they decide where
        // it walks and how long it waits between snaps.
        Assert.Equal(afterLoad, Trace(host, crab));
        host.AssertNoErrors();
    }

    [Fact]
    public void A_clam_shuts_while_a_disturber_is_inside_one_of_its_zones()
    {
        // The clam knows its disturber through assets/crab.json, which the crab's registrar fills.
        // It can use the crab's controller because that one has the Disturbed parameter.
        var clam = """
            { "id": "clam", "name": "Clam", "position": [1, 0, 0], "components": [
                { "type": "Animator", "m_Controller": "animators/crab.json" },
                { "type": "TamClam", "m_DetectZones": ["zoneA", "zoneB"], "m_Disturbers": ["assets/crab.json"] } ] },
            { "id": "zoneA", "name": "Zone A", "position": [1, 0, 0], "components": [ { "type": "SphereCollider", "m_IsTrigger": true, "m_Radius": 0.3 } ] },
            { "id": "zoneB", "name": "Zone B", "position": [3, 0, 0], "components": [ { "type": "SphereCollider", "m_IsTrigger": true, "m_Radius": 0.3 } ] }
            """;
        // Without a move area or a search area the crab does not walk by itself, so the test alone
        // decides where it stands.
        var host = Beach(new[] { "L L L L" }, Crab("crab", 0, 0, null, moveArea: false) + "," + clam);
        var c = host.World.Find<TamClam>()!;
        var animator = c.GetComponent<Animator>()!;
        var crab = CrabOf(host, "crab").Transform;
        // The zones reach 0.3 around x 1 and x 3, that is 0.7 to 1.3 and 2.7 to 3.3. So 1.2 and
        // 2.9 are inside one zone each, while 0, 2 and 3.5 are outside both.
        foreach (var (x, inside) in new[] { (0f, false), (1.2f, true), (2f, false), (2.9f, true), (3.5f, false) })
        {
            crab.Position = new Vector3(x, 0, 0);
            host.Step(1);
            // One frame after the move, the animator's parameter and the clam's own flag must both
            // have followed, when the crab enters and when it leaves.
            Assert.Equal(inside, animator.GetBool("Disturbed"));
            Assert.Equal(inside, c.isDisturbed);
        }
        host.AssertNoErrors();
    }
}
