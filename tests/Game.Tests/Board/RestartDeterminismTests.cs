using Tamtiles.Engine;

namespace Tamtiles.Game.Tests.Board;

/// <summary>
/// A restart gives the state a load gives: with no input, every tile, character and resettable component is
/// the same k frames after a restart as k frames after loading the scene, in every scene of the build list.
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

    public static TheoryData<string> BuildList()
    {
        var data = new TheoryData<string>();
        foreach (var scene in GameHost.Shipped().World.Scenes.BuildList) data.Add(scene);
        return data;
    }

    /// <summary>The demonstrations of one behaviour, which open by path and stand outside the build list.</summary>
    public static TheoryData<string> Demonstrations()
    {
        var data = new TheoryData<string>();
        foreach (var scene in GameHost.Shipped().World.Content.List("scenes"))
            if (scene.StartsWith("scenes/demo-", StringComparison.Ordinal)) data.Add(scene);
        return data;
    }

    [Theory]
    [MemberData(nameof(BuildList))]
    [MemberData(nameof(Demonstrations))]
    public void A_restart_then_k_quiet_frames_equals_a_load_then_k_quiet_frames(string scene)
    {
        int[] ks = { 1, 2, 30 };
        var loaded = GameHost.Shipped();
        loaded.Load(scene);
        var afterLoad = new Dictionary<int, string>();
        for (int frame = 1; frame <= ks[^1]; frame++)
        {
            loaded.Step();
            if (ks.Contains(frame)) afterLoad[frame] = SceneDigest.OfResettable(loaded.World, DocumentedDifferences);
        }

        var restarted = GameHost.Shipped();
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
        map.Rewind();
        for (int frame = 1; frame <= ks[^1]; frame++)
        {
            restarted.Step();
            if (ks.Contains(frame)) AssertSame(afterLoad[frame], SceneDigest.OfResettable(restarted.World, DocumentedDifferences), $"{scene}, {frame} frames after");
        }
        restarted.AssertNoErrors();
    }

    /// <summary>Names the first line that differs, rather than two long texts.</summary>
    private static void AssertSame(string load, string restart, string where)
    {
        var a = load.Split('\n');
        var b = restart.Split('\n');
        for (int i = 0; i < Math.Max(a.Length, b.Length); i++)
        {
            string x = i < a.Length ? a[i] : "(none)", y = i < b.Length ? b[i] : "(none)";
            if (x == y) continue;
            var fx = x.Split(' ');
            var fy = y.Split(' ');
            var diff = fx.Zip(fy).Where(p => !Alike(p.First, p.Second)).Select(p => $"load {p.First} / restart {p.Second}").ToList();
            if (fx.Length == fy.Length && diff.Count == 0) continue;
            Assert.Fail($"{where}: {string.Join("; ", diff)}\n  in {x.Split(' ')[0]}");
        }
    }

    // Numbers are written to four places: two floats a rounding error apart may land either side of a last
    // digit (0.15125 against 0.15124993), which is no difference of state.
    private static bool Alike(string x, string y)
    {
        if (x == y) return true;
        var nx = Number().Matches(x);
        var ny = Number().Matches(y);
        if (nx.Count != ny.Count || Number().Replace(x, "#") != Number().Replace(y, "#")) return false;
        for (int i = 0; i < nx.Count; i++)
        {
            double dx = double.Parse(nx[i].Value, System.Globalization.CultureInfo.InvariantCulture);
            double dy = double.Parse(ny[i].Value, System.Globalization.CultureInfo.InvariantCulture);
            if (Math.Abs(dx - dy) > 0.00011) return false;
        }
        return true;
    }

    [System.Text.RegularExpressions.GeneratedRegex(@"-?\d+\.\d{4}")]
    private static partial System.Text.RegularExpressions.Regex Number();
}
