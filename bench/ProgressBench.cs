/*
 * Times saving, loading and timeline playback in one headless world whose storage is a temporary
 * folder. Run fills a world asset with puzzles and saves it before each round of loads, so the
 * loads have something to read. It then builds a looping timeline, lets the host step it for a
 * while and times direct calls to the player's Evaluate. Spread formats each list of per-run
 * averages, and the finally block removes the folder however the run ends.
 */
using System.Diagnostics;
using Tamtiles.Engine;
using Tamtiles.Framework;
using Tamtiles.Game;

namespace Tamtiles.Bench;

/// <summary>
/// Cost of keeping progress and of timelines: a save of a world of 84 puzzles to the disk (through the temporary
/// file, flushed), a load of it, and a frame of a timeline player with eight subtitle tracks of twenty clips.
/// Each figure is min / median / max over the runs; the timeline also reports the bytes allocated per frame.
/// </summary>
public static class ProgressBench
{
    public static int Run(int runs = 7, int saves = 50, int frames = 5_000)
    {
        // The random suffix gives each process its own folder, so the recursive delete at the end
        // removes nothing but this run's files.
        string folder = Path.Combine(Path.GetTempPath(), "tamtiles-bench-" + Guid.NewGuid().ToString("N"));
        var host = new HeadlessHost(new ContentStore(), assemblies: new[] { typeof(TamMap).Assembly, typeof(RySequence).Assembly });
        // Detached so that the log lines of the repeated work do not pile up in the recorder.
        host.World.Log.RemoveSink(host.Recorder);
        host.World.Storage = new DiskFileStorage(folder);
        try
        {
            var world = host.World.Assets.Create<TamWorldDataAsset>("World");
            world.m_Puzzles = Enumerable.Range(0, 84).Select(i =>
            {
                var p = host.World.Assets.Create<TamPuzzleDataAsset>($"P{i}");
                p.m_Index = $"B{i:0000}";
                p.m_Title = $"Puzzle {i}";
                p.m_Available = true;
                // Sets both stars on the even puzzles, 42 of the 84, so the data holds a mix of
                // values.
                p.m_StarCompleted = p.m_StarTreasure = i % 2 == 0;
                return p;
            }).ToArray<TamPuzzleDataAsset?>();

            var save = new List<double>();
            var load = new List<double>();
            for (int r = 0; r < runs; r++)
            {
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < saves; i++) world.Save();
                // Each entry is the mean over one batch of saves, so the printed min and max are
                // those of batch means, not of single saves.
                save.Add(sw.Elapsed.TotalMicroseconds / saves);
                sw.Restart();
                for (int i = 0; i < saves; i++) world.Load();
                load.Add(sw.Elapsed.TotalMicroseconds / saves);
            }
            Console.WriteLine($"save of 84 puzzles (atomic, flushed): {Spread(save)} us");
            Console.WriteLine($"load of 84 puzzles: {Spread(load)} us");

            var label = host.World.CreateObject("Label");
            label.AddComponent<ScreenRect>();
            label.AddComponent<ScreenText>();
            var subtitle = host.World.Assets.Create<RySubtitleAsset>("Line");
            subtitle.m_Localization = new RySubtitleAsset.Localization?[] { new() { m_Text = "Ahoy" } };
            var timeline = host.World.Assets.Create<TimelineAsset>("Timeline");
            timeline.m_Tracks = Enumerable.Range(0, 8).Select(t => (TimelineTrack?)new RyTimelineSubtitleTrack
            {
                // Clips start 2 s apart but last 2.5 s, so neighbours overlap by 0.5 s: clip 0
                // runs from 0 to 2.5 and clip 1 starts at 2. The last one ends at 38 + 2.5 = 40.5
                // s.
                m_Name = $"T{t}",
                m_Clips = Enumerable.Range(0, 20).Select(c => (RyTimelineSubtitleClip?)new RyTimelineSubtitleClip { m_Start = c * 2, m_Duration = 2.5, m_Asset = subtitle }).ToArray(),
            }).ToArray();
            var player = host.World.CreateObject("Player").AddComponent<TimelinePlayer>();
            player.m_Timeline = timeline;
            // One run of 5,000 evaluations at 1/60 s covers about 83 s, longer than the 40.5 s of
            // clips, so the player has to loop to stay busy.
            player.m_WrapMode = TimelineWrap.LOOP;
            // The names T0 to T7 must equal the track names above; all eight tracks share the one
            // label.
            player.m_Bindings = Enumerable.Range(0, 8).Select(t => (TimelineBinding?)new TimelineBinding { m_Track = $"T{t}", m_Target = label }).ToArray();
            player.Play();
            host.Step(300);

            var cost = new List<double>();
            long bytes = 0;
            for (int r = 0; r < runs; r++)
            {
                long before = GC.GetAllocatedBytesForCurrentThread();
                var sw = Stopwatch.StartNew();
                for (int i = 0; i < frames; i++) player.Evaluate(1f / 60f);
                cost.Add(sw.Elapsed.TotalMicroseconds / frames);
                // Overwritten on each run, so the printed figure is that of the last one.
                bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            }
            Console.WriteLine($"timeline of 8 tracks x 20 clips: {Spread(cost)} us per evaluation, {bytes / (double)frames:F1} bytes allocated per evaluation");
            return 0;
        }
        finally
        {
            // The folder may not exist if something failed before the first save.
            if (Directory.Exists(folder)) Directory.Delete(folder, recursive: true);
        }
    }

    private static string Spread(List<double> v)
    {
        // Order makes a sorted copy and leaves the caller's list as it was. With 7 values the
        // median is index 3; an even count takes the upper of the middle two. The list must not be
        // empty.
        var s = v.Order().ToList();
        return $"{s[0]:F1} / {s[s.Count / 2]:F1} / {s[^1]:F1} (min / median / max of {s.Count})";
    }
}
