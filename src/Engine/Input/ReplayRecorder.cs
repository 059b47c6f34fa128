using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Writes a world's input as a replay while it runs: each frame, after the backends (or a script) wrote the
/// devices and before the frame takes their state, it notes what changed and the frame's real seconds.
/// Lines go out as frames pass (quiet frames of one time as one run), so a run that ends badly still leaves
/// its replay up to the last frames.
/// <code>
/// using var recorder = ReplayRecorder.Start(world, writer, seed, "scenes/demo-board.json");
/// </code>
/// </summary>
public sealed class ReplayRecorder : IDisposable
{
    /// <summary>Frames between flushes of the writer.</summary>
    private const int FlushEvery = 60;

    private readonly World _world;
    private readonly InputSystem _input;
    private readonly TextWriter _writer;
    private readonly bool _ownsWriter;
    private readonly List<ReplayEvent> _frameEvents = new();
    private readonly List<Touchscreen.PendingTouch> _touches = new();
    private readonly Dictionary<int, Vector2> _fingers = new();
    private readonly Dictionary<int, (Vector2 Left, Vector2 Right, float LeftTrigger, float RightTrigger)> _pads = new();
    private readonly List<int> _gone = new();
    private Vector2 _mouse;
    private bool _hasMouse;
    private bool _focus = true;
    private int _width, _height;
    private float _dpi;
    private long _quietFirst, _quietLast;
    private float _quietTime;
    private Replay? _target;
    private int _sinceFlush;
    private bool _stopped;

    private ReplayRecorder(World world, TextWriter writer, bool ownsWriter)
    {
        _world = world;
        _input = InputSystem.Of(world);
        _writer = writer;
        _ownsWriter = ownsWriter;
    }

    /// <summary>Frames recorded so far.</summary>
    public long Frames { get; private set; }

    /// <summary>Events recorded so far.</summary>
    public long EventCount { get; private set; }

    /// <summary>
    /// Starts recording with the next frame, which is frame 1 of the replay. <paramref name="scene"/> is what a
    /// player loads before that frame (a content path or a build index); the world's seed must be
    /// <paramref name="seed"/> when the scene loads.
    /// </summary>
    public static ReplayRecorder Start(World world, TextWriter writer, int seed, string scene, bool ownsWriter = false)
    {
        var r = new ReplayRecorder(world, writer, ownsWriter);
        var input = r._input;
        var screen = world.Screen;
        r._width = screen.Width;
        r._height = screen.Height;
        r._dpi = screen.Dpi;
        r._focus = input.HasFocus;
        Replay.WriteHeader(writer, seed, scene, screen.Width, screen.Height, screen.Dpi,
            input.Keyboard.Connected, input.Mouse.Connected, input.Touchscreen.Connected,
            world.GetService<IReplaySettings>()?.RecordedSettings());
        // What the devices hold already counts as the start: a pad that is connected shows as connected in frame 1.
        foreach (var pad in input.Gamepads) r._pads[pad.DeviceId] = default;
        r._pendingConnects.AddRange(input.Gamepads);
        input.DevicesWritten += r.OnDevicesWritten;
        return r;
    }

    private readonly List<Gamepad> _pendingConnects = new();

    /// <summary>
    /// Records into a replay in memory from the next frame on, as changes to what the devices hold now: a key
    /// already down, a finger already on the screen, a pad already connected are taken as they are, not as
    /// news of frame 1 (whoever plays it back puts the devices back as they are now first).
    /// </summary>
    public static ReplayRecorder StartInMemory(World world, Replay target)
    {
        var r = new ReplayRecorder(world, TextWriter.Null, ownsWriter: false) { _target = target };
        var input = r._input;
        var screen = world.Screen;
        r._width = screen.Width;
        r._height = screen.Height;
        r._dpi = screen.Dpi;
        r._focus = input.HasFocus;
        r.TrackFromNow();
        r.Frames = target.FrameCount;
        input.DevicesWritten += r.OnDevicesWritten;
        return r;
    }

    /// <summary>Takes what the devices hold as known, so only what changes from here on is written.</summary>
    private void TrackFromNow()
    {
        var input = _input;
        _hasMouse = input.Mouse.HasRawPosition;
        _mouse = input.Mouse.RawPosition;
        _fingers.Clear();
        input.Touchscreen.CollectPending(_touches);
        foreach (var t in _touches)
            if (!t.Begins) _fingers[t.Finger] = t.Raw;
        _pads.Clear();
        _pendingConnects.Clear();
        foreach (var pad in input.Gamepads) _pads[pad.DeviceId] = (pad.RawLeftStick, pad.RawRightStick, pad.RawLeftTrigger, pad.RawRightTrigger);
        var screen = _world.Screen;
        (_width, _height, _dpi) = (screen.Width, screen.Height, screen.Dpi);
        _focus = input.HasFocus;
    }

    /// <summary>
    /// The in-memory replay was cut back to <paramref name="frames"/> frames and the devices put back as they are
    /// now: recording goes on from there, as changes to what they hold now.
    /// </summary>
    internal void ContinueAfterCut(long frames)
    {
        Frames = frames;
        _quietFirst = _quietLast = 0;
        TrackFromNow();
    }

    /// <summary>
    /// Writes a recording to a file from the next frame on: a new file that takes the name's place (an older
    /// file there is replaced, and a link there is replaced too, never written through).
    /// </summary>
    public static ReplayRecorder StartFile(World world, string path, int seed, string scene)
    {
        string full = Path.GetFullPath(path);
        var writer = SafeFile.CreateTextInPlace(full);
        try
        {
            var recorder = Start(world, writer, seed, scene, ownsWriter: true);
            recorder.FilePath = full;
            return recorder;
        }
        catch
        {
            writer.Dispose();
            throw;
        }
    }

    /// <summary>The file the recording goes to, when it goes to one.</summary>
    public string? FilePath { get; private set; }

    // The disk filled up or went away: the game goes on, unrecorded from here, and says so once.
    private void Fail(Exception e)
    {
        if (_stopped) return;
        _stopped = true;
        _input.DevicesWritten -= OnDevicesWritten;
        _world.Log.Warning($"Cannot write this run's replay{(FilePath is null ? "" : " to " + FilePath)}: {DataFolder.Reason(e)}; the rest of the run is not recorded.");
        try { if (_ownsWriter) _writer.Dispose(); }
        catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
    }

    private void OnDevicesWritten(InputSystem input)
    {
        if (Frames + 1 > Replay.MaxFrames)
        {
            // A replay holds no more than that; what is written stays a replay the game can play.
            _world.Log.Info($"This run's replay stops at {Replay.MaxFrames} frames, the most a replay holds.");
            Stop();
            return;
        }
        try { Record(); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Fail(e); }
    }

    private void Record()
    {
        // Frames are counted here, not from the world's clock: frames a scene is played again in (an undo) are
        // not this run's frames and are never heard here.
        long frame = Frames + 1;
        float time = _world.Time.UnscaledDeltaTime;
        _frameEvents.Clear();
        Collect(frame);
        Frames = frame;
        if (_target is not null)
        {
            _target.AddFrames(1, time);
            _target.Events.AddRange(_frameEvents);
            EventCount += _frameEvents.Count;
            return;
        }
        if (_frameEvents.Count == 0)
        {
            if (_quietLast > 0 && _quietLast == frame - 1 && _quietTime.Equals(time)) _quietLast = frame;
            else
            {
                FlushQuiet();
                _quietFirst = _quietLast = frame;
                _quietTime = time;
            }
        }
        else
        {
            FlushQuiet();
            foreach (var e in _frameEvents) Replay.WriteEvent(_writer, time, e);
            EventCount += _frameEvents.Count;
        }
        if (++_sinceFlush >= FlushEvery)
        {
            // A run of quiet frames still under way stays open; what is written so far goes out.
            _sinceFlush = 0;
            _writer.Flush();
        }
    }

    private void FlushQuiet()
    {
        if (_quietLast == 0) return;
        Replay.WriteQuiet(_writer, _quietFirst, _quietLast, _quietTime);
        _quietFirst = _quietLast = 0;
    }

    private void Add(ReplayEvent e) => _frameEvents.Add(e);

    private void Collect(long frame)
    {
        var input = _input;
        var screen = _world.Screen;
        if (screen.Width != _width || screen.Height != _height || screen.Dpi != _dpi)
        {
            _width = screen.Width;
            _height = screen.Height;
            _dpi = screen.Dpi;
            Add(new ReplayEvent(frame, ReplayEventKind.Screen, Value: new Vector2(_width, _height), Dpi: _dpi));
        }
        if (input.HasFocus != _focus)
        {
            _focus = input.HasFocus;
            Add(new ReplayEvent(frame, ReplayEventKind.Focus, Value: new Vector2(_focus ? 1f : 0f, 0f)));
        }

        var keyboard = input.Keyboard;
        for (int k = 1; k < Keyboard.KeyCount; k++)
            Edges(frame, keyboard.PendingEdges(k), ReplayEventKind.KeyDown, ReplayEventKind.KeyUp, k, 0);

        var mouse = input.Mouse;
        if (mouse.HasRawPosition && (!_hasMouse || mouse.RawPosition != _mouse))
        {
            _hasMouse = true;
            _mouse = mouse.RawPosition;
            Add(new ReplayEvent(frame, ReplayEventKind.MouseMove, Value: _mouse));
        }
        for (int b = 0; b < 3; b++) Edges(frame, mouse.PendingEdges(b), ReplayEventKind.MouseDown, ReplayEventKind.MouseUp, b, 0);
        if (mouse.RawScroll != Vector2.Zero) Add(new ReplayEvent(frame, ReplayEventKind.Scroll, Value: mouse.RawScroll));

        // Touches: lifts of fingers that were down first, so that a finger lifted and put down again reads right.
        input.Touchscreen.CollectPending(_touches);
        foreach (var t in _touches)
        {
            if (t.Begins || !_fingers.TryGetValue(t.Finger, out var at)) continue;
            if (!(t.Ends || t.Cancels)) continue;
            if (t.Raw != at) Add(new ReplayEvent(frame, ReplayEventKind.TouchDown, t.Finger, Value: t.Raw));
            Add(new ReplayEvent(frame, t.Cancels ? ReplayEventKind.TouchCancel : ReplayEventKind.TouchUp, t.Finger));
            _fingers.Remove(t.Finger);
        }
        foreach (var t in _touches)
        {
            if (t.Begins)
            {
                Add(new ReplayEvent(frame, ReplayEventKind.TouchDown, t.Finger, Value: t.Raw));
                if (t.Ends || t.Cancels) Add(new ReplayEvent(frame, t.Cancels ? ReplayEventKind.TouchCancel : ReplayEventKind.TouchUp, t.Finger));
                else _fingers[t.Finger] = t.Raw;
            }
            else if (!(t.Ends || t.Cancels) && _fingers.TryGetValue(t.Finger, out var at) && t.Raw != at)
            {
                Add(new ReplayEvent(frame, ReplayEventKind.TouchDown, t.Finger, Value: t.Raw));
                _fingers[t.Finger] = t.Raw;
            }
        }

        // Gamepads: those gone, those new, then what each one's controls did.
        _gone.Clear();
        foreach (var id in _pads.Keys)
            if (input.FindGamepad(id) is null) _gone.Add(id);
        foreach (var id in _gone)
        {
            _pads.Remove(id);
            Add(new ReplayEvent(frame, ReplayEventKind.PadDisconnect, id));
        }
        foreach (var pad in input.Gamepads)
        {
            if (!_pads.ContainsKey(pad.DeviceId) || _pendingConnects.Contains(pad))
            {
                _pads[pad.DeviceId] = default;
                Add(new ReplayEvent(frame, ReplayEventKind.PadConnect, pad.DeviceId, Name: pad.Name));
            }
            for (int b = 0; b < Gamepad.ButtonCount; b++)
                Edges(frame, pad.PendingEdges(b), ReplayEventKind.PadDown, ReplayEventKind.PadUp, pad.DeviceId, b);
            var was = _pads[pad.DeviceId];
            var now = (pad.RawLeftStick, pad.RawRightStick, pad.RawLeftTrigger, pad.RawRightTrigger);
            if (now.RawLeftStick != was.Left) Add(new ReplayEvent(frame, ReplayEventKind.PadStick, pad.DeviceId, (int)GamepadStick.Left, now.RawLeftStick));
            if (now.RawRightStick != was.Right) Add(new ReplayEvent(frame, ReplayEventKind.PadStick, pad.DeviceId, (int)GamepadStick.Right, now.RawRightStick));
            if (now.RawLeftTrigger != was.LeftTrigger) Add(new ReplayEvent(frame, ReplayEventKind.PadTrigger, pad.DeviceId, (int)GamepadTrigger.Left, new Vector2(now.RawLeftTrigger, 0f)));
            if (now.RawRightTrigger != was.RightTrigger) Add(new ReplayEvent(frame, ReplayEventKind.PadTrigger, pad.DeviceId, (int)GamepadTrigger.Right, new Vector2(now.RawRightTrigger, 0f)));
            _pads[pad.DeviceId] = now;
        }
        _pendingConnects.Clear();
    }

    private void Edges(long frame, (int First, int Second) edges, ReplayEventKind down, ReplayEventKind up, int id, int control)
    {
        if (edges.First == 0) return;
        bool pad = down == ReplayEventKind.PadDown;
        Add(pad ? new ReplayEvent(frame, edges.First > 0 ? down : up, id, control) : new ReplayEvent(frame, edges.First > 0 ? down : up, id));
        if (edges.Second != 0)
            Add(pad ? new ReplayEvent(frame, edges.Second > 0 ? down : up, id, control) : new ReplayEvent(frame, edges.Second > 0 ? down : up, id));
    }

    /// <summary>Stops recording and writes what is left.</summary>
    public void Stop()
    {
        if (_stopped) return;
        try
        {
            FlushQuiet();
            _writer.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Fail(e);
            return;
        }
        _stopped = true;
        _input.DevicesWritten -= OnDevicesWritten;
        if (_ownsWriter) _writer.Dispose();
    }

    public void Dispose() => Stop();
}
