using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game.Tests;

/// <summary>A shipped puzzle played with the mouse, the keys and a pad, recorded from its load as a replay.</summary>
public sealed class PuzzleRun
{
    public readonly HeadlessHost Host = GameHost.Shipped();
    public readonly ScriptedInput Input;
    public readonly StringWriter Recording = new();
    public readonly ReplayRecorder Recorder;
    private readonly List<TamTile> _targets = new();

    public PuzzleRun(string scene)
    {
        Input = ScriptedInput.Attach(Host.World);
        Input.MovePointer(1f, 1f);
        Recorder = Host.Record(Recording, scene);
        Host.Load(scene);
        Host.Step(90);
    }

    public World World => Host.World;
    public TamMap Map => World.Find<TamMap>()!;
    public TamUndo Undo => World.Find<TamUndo>(includeInactive: true)!;
    public SceneJournal Journal => SceneJournal.Of(World)!;
    public int Moves => Map.m_MovesCount!.Get();

    /// <summary>Taps the <paramref name="which"/>-th tile (in grid order) that a single tap slides, and lets the board settle.</summary>
    public void Slide(int which = 0, int settleFrames = 60)
    {
        var pixel = SlidablePixels()[which % SlidablePixels().Count];
        Input.MovePointer(pixel);
        Host.Step();
        Input.PressPointer();
        Host.Step();
        int before = Moves;
        Input.ReleasePointer();
        Host.Step();
        Assert.Equal(before + 1, Moves);
        Host.Step(settleFrames);
    }

    public List<Vector2> SlidablePixels()
    {
        var pixels = new List<Vector2>();
        var layout = Map.m_Layout;
        var camera = Camera.Main(World)!;
        for (int c = 0; c < layout.GetLength(0); c++)
            for (int r = 0; r < layout.GetLength(1); r++)
            {
                var tile = layout[c, r];
                if (tile is null || tile.m_Empty) continue;
                Map.GetMoveTargets(tile, _targets);
                if (_targets.Count != 1) continue;
                var px = Host.ScreenOf(tile.Transform.Position);
                if (World.Physics.OverlapScreenPoint(px) is not null) continue;
                if (!World.Physics.Raycast(camera.ScreenPointToRay(px), out var hit) || hit.Collider.GetComponent<TamTile>() != tile) continue;
                pixels.Add(px);
            }
        Assert.NotEmpty(pixels);
        return pixels;
    }

    public void Key(Key key)
    {
        Input.PressKey(key);
        Host.Step();
        Input.ReleaseKey(key);
        Host.Step();
    }

    /// <summary>Steps until an undo has happened; returns what <paramref name="state"/> said right after it, before any frame ran on, and the frame it went back to.</summary>
    public (string State, long Frame) AwaitUndo(Func<World, string>? state = null, int maxFrames = 120)
    {
        (string, long)? seen = null;
        void Take(SceneJournal j) => seen = (state?.Invoke(World) ?? "", j.Frame);
        Journal.Rewound += Take;
        try { Host.RunUntil(() => seen is not null, maxFrames); }
        finally { Journal.Rewound -= Take; }
        return seen!.Value;
    }

    /// <summary>The run's recording so far; recording ends here.</summary>
    public Replay Recorded()
    {
        Recorder.Stop();
        return Replay.TryParse(Recording.ToString(), out var r, out var error) ? r : throw new InvalidOperationException(error);
    }

    /// <summary>The pixel at the middle of an overlay rectangle.</summary>
    public static Vector2 PixelOf(World world, ScreenRect rect)
    {
        var r = rect.CanvasRect;
        return new Vector2(r.X + r.Z / 2, r.Y + r.W / 2) * ScreenRect.Scale(world);
    }
}
