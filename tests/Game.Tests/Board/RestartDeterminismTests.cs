using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game.Tests.Board;

/// <summary>
/// A restart gives the state a load gives: whatever was played before it (slides, refused taps, a slide choice,
/// a drag held, a slide under way, the treasure card), every tile, character, resettable component and
/// node-graph play is the same k quiet frames after a restart as k frames after loading the scene, in every
/// scene of the build list and every demonstration.
/// </summary>
public partial class RestartDeterminismTests
{
    /// <summary>
    /// The state a restart leaves different from a load by design, each with its reason: the one place that
    /// names them. A field listed here (by its component type and field name) is left out of the comparison.
    /// </summary>
    public static readonly (Type Component, string Field, string Reason)[] DocumentedDifferences =
    {
        // The camera opens closer and eases out to its resting distance once, when the puzzle loads; a
        // restart keeps the player's zoom and the filter's velocity and only sends the camera back to the anchor.
        (typeof(TamCamera), nameof(TamCamera.m_Viewpoint), "the opening ease-out plays on a load only: the viewpoint's pose"),
        (typeof(TamCamera), nameof(TamCamera.m_Distance), "a restart keeps the player's zoom"),
        (typeof(TamCamera), nameof(TamCamera.m_TargetDistance), "the opening distance is the resting one times the initial scalar"),
        (typeof(TamCamera), nameof(TamCamera.m_Velocity), "a restart keeps the smoothing filter's velocity"),
        (typeof(TamCamera), nameof(TamCamera.m_TargetPosition), "the smoothed viewpoint position follows the opening ease-out"),
        (typeof(TamCamera), nameof(TamCamera.m_TargetSSAO), "the occlusion radius follows the camera's distance"),
        // The pirate may not move at load until a start-up sequence allows it, and walks at once after a
        // restart. Start-up sequences play once, as the puzzle starts (a timer, which no restart touches);
        // the shipped ones allow it in the first frame, so what it does after that is compared.
        (typeof(TamCharacterPirate), "m_MovementAllowed", "false at load until a script allows it, true after every restart"),
        (typeof(TamCharacterPirate), "m_FlairDelay", "drawn from the world's random numbers, which have moved on by a restart"),
        // How near the pirate stops when it walks to a point: 0 until the first walk command, at least 0.01 after
        // any, and kept by a restart (every walk command sets it again). A cutscene that holds the pirate before
        // it lets it walk (scenes/demo-sequence.json) shows the 0 of the load against the last command's 0.01.
        (typeof(TamCharacterPirate), "m_MoveRange", "the last walk command's stopping distance: a centimetre at most, which can neither be seen nor change a slide"),
    };

    private static readonly int[] Ks = { 1, 2, 30, 120 };

    /// <summary>What a player does before the restart this test compares with a load.</summary>
    public enum Play
    {
        /// <summary>Nothing: the board has played on its own for a while.</summary>
        AT_REST,
        /// <summary>A refused tap (the tile twists), a slide choice the cursor rides, slides, a drag held through the restart, and a restart mid-slide.</summary>
        SLIDES,
        /// <summary>The treasure card (as its zone shows it), and a restart while it shows.</summary>
        CARD,
    }

    public static TheoryData<string, Play> Runs()
    {
        var data = new TheoryData<string, Play>();
        var host = GameHost.Shipped();
        var scenes = host.World.Scenes.BuildList.Concat(host.World.Content.List("scenes").Where(s => s.StartsWith("scenes/demo-", StringComparison.Ordinal)));
        foreach (var scene in scenes)
            foreach (var play in Enum.GetValues<Play>()) data.Add(scene, play);
        return data;
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_restart_then_k_quiet_frames_equals_a_load_then_k_quiet_frames(string scene, Play play)
    {
        var loaded = GameHost.Shipped();
        ScriptedInput.Attach(loaded.World);
        loaded.Load(scene);
        var afterLoad = new Dictionary<int, string>();
        for (int frame = 1; frame <= Ks[^1]; frame++)
        {
            loaded.Step();
            if (Ks.Contains(frame)) afterLoad[frame] = Digest(loaded.World);
        }

        var restarted = GameHost.Shipped();
        var input = ScriptedInput.Attach(restarted.World);
        restarted.Load(scene);
        restarted.Step(90); // walkers are under way, slides and triggers have had time to act
        var map = restarted.World.Find<TamMap>();
        if (map is null)
        {
            // A scene without a board has no restart: nothing in it may expect one. A story scene (the one kind
            // that is skipped, never restarted) keeps its characters, camera and subtitles as they are.
            if (restarted.World.Find<TamCinematic>(includeInactive: true) is null)
                Assert.Empty(restarted.World.FindAll<TamRewind>(includeInactive: true));
            restarted.AssertNoErrors();
            return;
        }
        bool dragging = play switch
        {
            Play.SLIDES => PlaySlides(restarted, input, map),
            Play.CARD => ShowCard(restarted),
            _ => false,
        };
        // Slides that win a short puzzle open its summary; a restart then ("Again") closes the card with its own
        // animation, which a load never plays, so the card's poses are left out of that comparison.
        var summary = restarted.World.Find<TamCutawayPuzzle>(includeInactive: true);
        string? closing = summary is not null && summary.isPlaying ? summary.Transform.HierarchyPath : null;
        map.Rewind();
        if (dragging) input.ReleasePointer();   // the drag held through the restart ends afterwards
        for (int frame = 1; frame <= Ks[^1]; frame++)
        {
            restarted.Step();
            if (Ks.Contains(frame)) AssertSame(WithoutPoses(afterLoad[frame], closing), WithoutPoses(Digest(restarted.World), closing), $"{scene} ({play}), {frame} frames after");
        }
        restarted.AssertNoErrors();
    }

    // The digest without the poses of the objects at and below the given one (its components' fields stay).
    private static string WithoutPoses(string digest, string? under) => under is null ? digest
        : string.Join("\n", digest.Split('\n').Where(l => !(l.StartsWith(under + "|", StringComparison.Ordinal) || l.StartsWith(under + "/", StringComparison.Ordinal) && l.IndexOf('|') > 0 && l.IndexOf('|') < (l.IndexOf(':') < 0 ? int.MaxValue : l.IndexOf(':')))));

    /// <summary>The resettable state and, beside it, every node-graph play still running.</summary>
    private static string Digest(World world)
    {
        var plays = world.FindAll<RySequence>(includeInactive: true).Select(s => $"{s.Transform.HierarchyPath}: playing {s.playingRef}");
        return SceneDigest.OfResettable(world, DocumentedDifferences) + string.Join("\n", plays);
    }

    /// <summary>A player's turn at the board, ending with a slide under way and a drag held; true when a drag is held.</summary>
    private static bool PlaySlides(HeadlessHost host, ScriptedInput input, TamMap map)
    {
        var random = new Random(7);
        var choice = map.slideChoice;
        var targets = new List<TamTile>();
        var tiles = map.m_Tiles.Where(t => !t.m_Empty).ToList();
        // A refused tap: a tile with no free slot twists.
        if (tiles.FirstOrDefault(t => { map.GetMoveTargets(t, targets); return targets.Count == 0; }) is { } stuck)
        {
            choice.Select(stuck, cursorRides: true, showCursor: true);
            host.Step(5);
        }
        // Slides, the cursor riding a tile chosen among several slots when there is one.
        for (int slide = 0; slide < 3; slide++)
        {
            var movable = tiles.Where(t => { map.GetMoveTargets(t, targets); return targets.Count > 0; }).ToList();
            if (movable.Count == 0) break;
            var tile = movable.FirstOrDefault(t => { map.GetMoveTargets(t, targets); return targets.Count > 1; }) ?? movable[random.Next(movable.Count)];
            if (choice.Select(tile, cursorRides: true, showCursor: true) > 1) choice.Choose(choice.targets[0]);
            host.RunUntil(() => !map.isMoving, 200);
            host.Step(20);
        }
        // A drag on the view, held.
        input.MovePointer(new System.Numerics.Vector2(200, 200));
        host.Step();
        input.PressPointer();
        host.Step();
        for (int i = 1; i <= 5; i++)
        {
            input.MovePointer(new System.Numerics.Vector2(200 + 30 * i, 200 + 10 * i));
            host.Step();
        }
        // And the restart comes in the middle of a slide.
        var next = tiles.FirstOrDefault(t => { map.GetMoveTargets(t, targets); return targets.Count > 0; });
        if (next is not null)
        {
            map.GetMoveTargets(next, targets);
            map.SwapTiles(next, targets[0]);
            host.Step(3);
        }
        return true;
    }

    /// <summary>The puzzle's treasure card, as its zone opens it (the script's "Treasure" entry); false: no drag.</summary>
    private static bool ShowCard(HeadlessHost host)
    {
        var script = host.World.FindAll<RySequence>().FirstOrDefault(s => s.FindEntryNode("Treasure") is not null);
        if (script is null) return false;
        script.Play("Treasure");
        host.Step(40);
        Assert.True(host.World.Find<TamCutawayTreasure>()?.isPlaying ?? false, "the card shows");
        return false;
    }

    /// <summary>
    /// Names the first line that differs, rather than two long texts. Numbers one unit apart in their last
    /// printed place are alike: the same value a hair's breadth either side of a rounding edge (a character
    /// re-hung on its tile lands within a ten-millionth of where it stood) is no difference.
    /// </summary>
    private static void AssertSame(string load, string restart, string where)
    {
        var a = load.Split('\n');
        var b = restart.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string x = i < a.Length ? a[i] : "(none)", y = i < b.Length ? b[i] : "(none)";
            if (x == y || Alike(x, y)) continue;
            var fx = x.Split(' ');
            var fy = y.Split(' ');
            var diff = fx.Zip(fy).Where(p => !Alike(p.First, p.Second)).Select(p => $"load {p.First} / restart {p.Second}").ToList();
            if (fx.Length == fy.Length && diff.Count == 0) continue;
            Assert.Fail($"{where}: {string.Join("; ", diff)}\n  in {x.Split(' ')[0]}");
        }
    }

    private static readonly char[] Separators = { ' ', '|', '=', ',' };

    private static bool Alike(string x, string y)
    {
        var tx = x.Split(Separators);
        var ty = y.Split(Separators);
        if (tx.Length != ty.Length) return false;
        for (int i = 0; i < tx.Length; i++)
        {
            if (tx[i] == ty[i]) continue;
            if (!double.TryParse(tx[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var u) ||
                !double.TryParse(ty[i], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v)) return false;
            int dot = tx[i].IndexOf('.');
            double unit = dot < 0 ? 1 : Math.Pow(10, -(tx[i].Length - dot - 1));
            if (Math.Abs(u - v) > unit * 1.01) return false;
        }
        return true;
    }
}
