using System.Diagnostics;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// What an undo costs late in a long run: a puzzle played for five minutes at 60 frames a second (the mouse
/// moving every frame, a slide every 20 seconds), then the journal plays it again up to just before its last
/// slide. Each round is a fresh run; the figure is the real time of the undo, beside the time the same frames
/// took to play the first time.
/// </summary>
public static class UndoBench
{
    public static int Run(string scene, int minutes = 5, int rounds = 5)
    {
        var undo = new List<double>();
        var played = new List<double>();
        long frames = 0;
        int slides = 0;
        for (int round = 0; round < rounds; round++)
        {
            var host = new HeadlessHost(assemblies: new[] { typeof(TamMap).Assembly, typeof(Tamtiles.Framework.RyIntegerAsset).Assembly });
            var input = ScriptedInput.Attach(host.World);
            input.MovePointer(1f, 1f);
            if (!Bench.LoadScene(host.World, scene, out _)) return 1;
            var map = host.World.Find<TamMap>();
            if (map is null)
            {
                Console.Error.WriteLine($"{scene} has no board.");
                return 1;
            }
            var journal = SceneJournal.Of(host.World)!;
            var targets = new List<TamTile>();
            long total = minutes * 60L * 60L;
            long lastSlideCut = -1;
            slides = 0;
            var sw = Stopwatch.StartNew();
            for (long f = 1; f <= total; f++)
            {
                // The pointer wanders, as a player's does.
                input.MovePointer(640f + 300f * MathF.Sin(f * 0.01f), 360f + 200f * MathF.Cos(f * 0.013f));
                if (f % 1200 == 600 && !map.isMoving && Slidable(host, map, targets) is { } pixel)
                {
                    input.MovePointer(pixel);
                    host.Step();
                    input.PressPointer();
                    host.Step();
                    input.ReleasePointer();
                    int before = map.m_MovesCount?.Get() ?? 0;
                    long cut = journal.Frame;
                    host.Step();
                    if ((map.m_MovesCount?.Get() ?? 0) > before)
                    {
                        lastSlideCut = cut;
                        slides++;
                    }
                    f += 2;
                    continue;
                }
                host.Step();
            }
            played.Add(sw.Elapsed.TotalSeconds);
            frames = journal.Frame;
            if (lastSlideCut < 0)
            {
                Console.Error.WriteLine($"{scene}: no slide was made.");
                return 1;
            }
            journal.Rewind(lastSlideCut);
            undo.Add(journal.LastRewindSeconds);
        }
        undo.Sort();
        played.Sort();
        Console.WriteLine($"scene: {scene} frames: {frames} slides: {slides} rounds: {rounds}");
        Console.WriteLine($"undo_s min/median/max: {undo[0]:0.000} / {undo[undo.Count / 2]:0.000} / {undo[^1]:0.000}");
        Console.WriteLine($"first_play_s min/median/max: {played[0]:0.000} / {played[played.Count / 2]:0.000} / {played[^1]:0.000}");
        return 0;
    }

    // The middle of a tile a single tap slides, that no button covers.
    private static Vector2? Slidable(HeadlessHost host, TamMap map, List<TamTile> targets)
    {
        var camera = Camera.Main(host.World);
        if (camera is null) return null;
        foreach (var tile in map.m_Layout)
        {
            if (tile is null || tile.m_Empty) continue;
            map.GetMoveTargets(tile, targets);
            if (targets.Count != 1) continue;
            var px = host.ScreenOf(tile.Transform.Position);
            if (host.World.Physics.OverlapScreenPoint(px) is not null) continue;
            if (!host.World.Physics.Raycast(camera.ScreenPointToRay(px), out var hit) || hit.Collider.GetComponent<TamTile>() != tile) continue;
            return px;
        }
        return null;
    }
}
