namespace Tamtiles.Engine;

/// <summary>
/// Plays a replay into a world: an input backend that writes each frame's recorded events into the devices,
/// and the recorded real seconds of each frame for the host to step with. While it plays it is the world's
/// only input; the window's devices are not read.
/// <code>
/// var player = ReplayPlayer.Start(world, replay);   // seeds the world and loads the replay's scene
/// while (player.TryGetNextFrameTime(out float dt)) world.Step(dt);
/// </code>
/// </summary>
public sealed class ReplayPlayer : IInputBackend
{
    private readonly World _world;
    private int _next;
    private long _played;
    private IReadOnlyDictionary<long, InputState>? _resyncs;

    private ReplayPlayer(World world, Replay replay)
    {
        _world = world;
        Replay = replay;
    }

    public Replay Replay { get; }

    /// <summary>Frames of the replay played so far.</summary>
    public long FramesPlayed => _played;

    /// <summary>Every recorded frame has been played.</summary>
    public bool Finished => FramesPlayed >= Replay.FrameCount;

    /// <summary>
    /// Seeds the world's random numbers, sets the screen and the devices as recorded, loads the replay's scene
    /// (unless <paramref name="loadScene"/> is false: the caller loads it) and plays the events from the next
    /// frame on. False with a message when the scene is not there.
    /// </summary>
    public static bool TryStart(World world, Replay replay, out ReplayPlayer player, out string error, bool loadScene = true)
    {
        player = new ReplayPlayer(world, replay);
        error = "";
        world.Random.Seed(replay.Seed);
        world.Screen.Width = replay.ScreenWidth;
        world.Screen.Height = replay.ScreenHeight;
        world.Screen.Dpi = replay.ScreenDpi;
        var input = InputSystem.Of(world);
        input.Keyboard.Connected = replay.Keyboard;
        input.Mouse.Connected = replay.Mouse;
        input.Touchscreen.Connected = replay.Touchscreen;
        // The recorded settings that change a run stand in for the player's own while it plays.
        world.GetService<IReplaySettings>()?.UseRecordedSettings(world, replay.Settings);
        if (loadScene)
        {
            string? path = ContentStore.Normalize(replay.Scene);
            bool known = replay.TryGetSceneIndex(out int index)
                ? index < world.Scenes.BuildList.Count
                : path is not null && world.Content.Exists(path);
            if (known)
            {
                if (path is null || replay.TryGetSceneIndex(out _)) world.Scenes.LoadNow(index);
                else world.Scenes.LoadNow(path);
            }
            else
            {
                error = $"the replay starts in scene '{replay.Scene}', which this game does not have";
                return false;
            }
        }
        input.AddBackend(player);
        return true;
    }

    /// <summary>
    /// A player that only writes the events (the caller has put the world where the replay starts); before the
    /// events of a frame listed in <paramref name="resyncs"/> it puts the devices back as that capture holds them.
    /// The caller makes it the input's only backend.
    /// </summary>
    internal static ReplayPlayer ForJournal(World world, Replay replay, IReadOnlyDictionary<long, InputState> resyncs) =>
        new(world, replay) { _resyncs = resyncs };

    /// <summary>The real seconds of the frame about to run; false once every recorded frame has run.</summary>
    public bool TryGetNextFrameTime(out float seconds)
    {
        long frame = FramesPlayed + 1;
        if (frame > Replay.FrameCount)
        {
            seconds = 0f;
            return false;
        }
        seconds = Replay.FrameTime(frame);
        return true;
    }

    /// <summary>Stops writing the devices (they keep what they hold).</summary>
    public void Stop() => InputSystem.Of(_world).RemoveBackend(this);

    public void Poll(InputSystem input)
    {
        // Frames are counted here, not from the world's clock, which also counts the frames an undo plays again out of sight.
        long frame = ++_played;
        if (_resyncs is not null && _resyncs.TryGetValue(frame, out var state))
        {
            input.Restore(state);
            if (state.Screen is { } screen) (_world.Screen.Width, _world.Screen.Height, _world.Screen.Dpi) = screen;
        }
        var events = Replay.Events;
        while (_next < events.Count && events[_next].Frame < frame) _next++;
        while (_next < events.Count && events[_next].Frame == frame) Apply(input, events[_next++]);
    }

    private void Apply(InputSystem input, in ReplayEvent e)
    {
        switch (e.Kind)
        {
            case ReplayEventKind.KeyDown:
            case ReplayEventKind.KeyUp:
                input.Keyboard.Connected = true;
                input.Keyboard.SetKey((Key)e.Id, e.Kind == ReplayEventKind.KeyDown);
                break;
            case ReplayEventKind.MouseMove:
                input.Mouse.Connected = true;
                input.Mouse.SetPosition(e.Value);
                break;
            case ReplayEventKind.MouseDown:
            case ReplayEventKind.MouseUp:
                input.Mouse.Connected = true;
                input.Mouse.SetButton((MouseButton)e.Id, e.Kind == ReplayEventKind.MouseDown);
                break;
            case ReplayEventKind.Scroll:
                input.Mouse.Connected = true;
                input.Mouse.AddScroll(e.Value);
                break;
            case ReplayEventKind.TouchDown:
                input.Touchscreen.Connected = true;
                input.Touchscreen.TouchDown(e.Id, e.Value);
                break;
            case ReplayEventKind.TouchUp:
                input.Touchscreen.TouchUp(e.Id);
                break;
            case ReplayEventKind.TouchCancel:
                input.Touchscreen.CancelTouch(e.Id);
                break;
            case ReplayEventKind.PadConnect:
                input.ConnectGamepad(e.Id, e.Name ?? "");
                break;
            case ReplayEventKind.PadDisconnect:
                input.DisconnectGamepad(e.Id);
                break;
            case ReplayEventKind.PadDown:
            case ReplayEventKind.PadUp:
                input.FindGamepad(e.Id)?.SetButton((GamepadButton)e.Control, e.Kind == ReplayEventKind.PadDown);
                break;
            case ReplayEventKind.PadStick:
                input.FindGamepad(e.Id)?.SetStick((GamepadStick)e.Control, e.Value);
                break;
            case ReplayEventKind.PadTrigger:
                input.FindGamepad(e.Id)?.SetTrigger((GamepadTrigger)e.Control, e.Value.X);
                break;
            case ReplayEventKind.Focus:
                input.SetFocus(e.Value.X != 0f);
                break;
            case ReplayEventKind.Screen:
                _world.Screen.Width = (int)e.Value.X;
                _world.Screen.Height = (int)e.Value.Y;
                _world.Screen.Dpi = e.Dpi;
                break;
        }
    }
}
