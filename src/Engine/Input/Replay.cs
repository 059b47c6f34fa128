using System.Globalization;
using System.Numerics;
using System.Text;

namespace Tamtiles.Engine;

/// <summary>What one recorded input event does to a device.</summary>
public enum ReplayEventKind
{
    KeyDown, KeyUp,
    MouseMove, MouseDown, MouseUp, Scroll,
    TouchDown, TouchUp, TouchCancel,
    PadConnect, PadDisconnect, PadDown, PadUp, PadStick, PadTrigger,
    Focus, Screen,
}

/// <summary>Frames <see cref="First"/> to <see cref="Last"/> of a replay, each <see cref="Seconds"/> long.</summary>
public readonly record struct FrameRun(long First, long Last, float Seconds);

/// <summary>
/// One input event of a replay, in the frame whose devices it wrote. <see cref="Id"/> is the key, the mouse
/// button, the finger or the gamepad's device number; <see cref="Control"/> a gamepad's button, stick or
/// trigger; <see cref="Value"/> a position, a stick, the wheel, a trigger (x), the focus (x: 1 on, 0 off) or
/// the screen (width, height; <see cref="Dpi"/>).
/// </summary>
public readonly record struct ReplayEvent(long Frame, ReplayEventKind Kind, int Id = 0, int Control = 0, Vector2 Value = default, float Dpi = 0f, string? Name = null);

/// <summary>
/// A recorded run: the random seed, the scene it started in, the screen, the real seconds of every frame
/// and every input event with its frame, so that playing it back on the same frame times is the same run.
/// </summary>
/// <remarks>
/// The file is text, one line each, and can be read and written by hand:
/// <code>
/// tamtiles-replay 1
/// seed 12345
/// scene scenes/demo-board.json
/// screen 1280 720 96
/// devices keyboard mouse
/// 1-120 0.016666668             frames 1 to 120, no input, each that long
/// 121 0.016666668 mouse-move 640 360
/// 121 0.016666668 mouse-down Left
/// 121 0.016666668 mouse-up Left
/// </code>
/// Every frame from 1 on has a time, on a line of its own, a run of quiet frames, or beside its events.
/// Events: key-down K, key-up K, mouse-move X Y, mouse-down B, mouse-up B, scroll X Y, touch-down F X Y,
/// touch-up F, touch-cancel F, pad-connect ID NAME, pad-disconnect ID, pad-down ID B, pad-up ID B,
/// pad-stick ID Left|Right X Y, pad-trigger ID Left|Right V, focus on|off, screen W H DPI. Lines starting
/// with # are comments. Header lines "setting NAME VALUE" carry the player's settings that change what a run
/// does (its game speed, say), so a replay plays as it was recorded whatever the settings it is played on.
/// </remarks>
public sealed class Replay
{
    public const string Magic = "tamtiles-replay";
    public const int Version = 1;

    /// <summary>The world's random seed at the start.</summary>
    public int Seed { get; set; }

    /// <summary>The scene loaded before frame 1: a content path, or a build index written as a number.</summary>
    public string Scene { get; set; } = "";

    public int ScreenWidth { get; set; } = 1280;

    public int ScreenHeight { get; set; } = 720;

    public float ScreenDpi { get; set; } = 96f;

    public bool Keyboard { get; set; }

    public bool Mouse { get; set; }

    public bool Touchscreen { get; set; }

    /// <summary>The settings the run was recorded with that change what it does, by name, in the order written.</summary>
    public List<(string Name, string Value)> Settings { get; } = new();

    /// <summary>The most settings a replay may carry.</summary>
    public const int MaxSettings = 32;

    /// <summary>The most frames a replay may have: more than a day and a half of play at 60 frames a second.</summary>
    public const long MaxFrames = 10_000_000;

    /// <summary>The largest replay file read (a run's events are a line each).</summary>
    public const long MaxFileBytes = 64L * 1024 * 1024;

    /// <summary>The largest screen side a replay may name, in pixels.</summary>
    public const int MaxScreenSide = 16384;

    /// <summary>The highest screen density a replay may name, in dots per inch.</summary>
    public const float MaxDpi = 960f;

    /// <summary>The most gamepads a replay may have connected at once.</summary>
    public const int MaxPads = 16;

    private readonly List<FrameRun> _runs = new();
    private int _lookup;

    /// <summary>
    /// Real seconds of the frames, as runs of frames of one time (a replay of an hour's quiet play is a few
    /// runs, not a number per frame).
    /// </summary>
    public IReadOnlyList<FrameRun> FrameRuns => _runs;

    /// <summary>The events in frame order (and, within a frame, in the order they happened).</summary>
    public List<ReplayEvent> Events { get; } = new();

    public long FrameCount => _runs.Count == 0 ? 0 : _runs[^1].Last;

    /// <summary>Adds <paramref name="count"/> frames of <paramref name="seconds"/> each after the last one.</summary>
    public void AddFrames(long count, float seconds)
    {
        if (count <= 0) return;
        if (_runs.Count > 0 && _runs[^1].Seconds.Equals(seconds)) _runs[^1] = _runs[^1] with { Last = _runs[^1].Last + count };
        else _runs.Add(new FrameRun(FrameCount + 1, FrameCount + count, seconds));
    }

    /// <summary>Drops every frame after <paramref name="frames"/> and their events.</summary>
    public void CutAfter(long frames)
    {
        if (frames < 0) frames = 0;
        if (frames >= FrameCount) return;
        while (_runs.Count > 0 && _runs[^1].First > frames) _runs.RemoveAt(_runs.Count - 1);
        if (_runs.Count > 0 && _runs[^1].Last > frames) _runs[^1] = _runs[^1] with { Last = frames };
        int keep = Events.Count;
        while (keep > 0 && Events[keep - 1].Frame > frames) keep--;
        Events.RemoveRange(keep, Events.Count - keep);
        _lookup = 0;
    }

    /// <summary>A copy of the first <paramref name="frames"/> frames, with the same header.</summary>
    public Replay Cut(long frames)
    {
        var copy = new Replay
        {
            Seed = Seed, Scene = Scene, ScreenWidth = ScreenWidth, ScreenHeight = ScreenHeight, ScreenDpi = ScreenDpi,
            Keyboard = Keyboard, Mouse = Mouse, Touchscreen = Touchscreen,
        };
        copy._runs.AddRange(_runs);
        copy.Events.AddRange(Events);
        copy.Settings.AddRange(Settings);
        copy.CutAfter(frames);
        return copy;
    }

    /// <summary>The real seconds of a frame (1 to <see cref="FrameCount"/>); quick for frames asked in order.</summary>
    public float FrameTime(long frame)
    {
        if (frame < 1 || frame > FrameCount) throw new ArgumentOutOfRangeException(nameof(frame));
        if (_lookup >= _runs.Count || _runs[_lookup].First > frame || _runs[_lookup].Last < frame)
        {
            if (_lookup + 1 < _runs.Count && _runs[_lookup + 1].First <= frame && _runs[_lookup + 1].Last >= frame) _lookup++;
            else
            {
                int lo = 0, hi = _runs.Count - 1;
                while (lo < hi)
                {
                    int mid = (lo + hi) / 2;
                    if (_runs[mid].Last < frame) lo = mid + 1;
                    else hi = mid;
                }
                _lookup = lo;
            }
        }
        return _runs[_lookup].Seconds;
    }

    /// <summary>The scene as a build index, when it was written as one.</summary>
    public bool TryGetSceneIndex(out int index) =>
        int.TryParse(Scene, NumberStyles.None, CultureInfo.InvariantCulture, out index);

    // ---- writing ----

    /// <summary>The header lines: what is known before frame 1.</summary>
    public static void WriteHeader(TextWriter w, int seed, string scene, int width, int height, float dpi, bool keyboard, bool mouse, bool touchscreen,
        IReadOnlyList<(string Name, string Value)>? settings = null)
    {
        w.Write(Magic); w.Write(' '); w.Write(Version.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
        w.Write("seed "); w.Write(seed.ToString(CultureInfo.InvariantCulture)); w.Write('\n');
        w.Write("scene "); w.Write(scene); w.Write('\n');
        w.Write("screen "); w.Write(I(width)); w.Write(' '); w.Write(I(height)); w.Write(' '); w.Write(F(dpi)); w.Write('\n');
        w.Write("devices");
        if (keyboard) w.Write(" keyboard");
        if (mouse) w.Write(" mouse");
        if (touchscreen) w.Write(" touchscreen");
        w.Write('\n');
        if (settings is null) return;
        foreach (var (name, value) in settings)
        {
            if (!IsSettingWord(name) || !IsSettingWord(value)) continue;
            w.Write("setting "); w.Write(name); w.Write(' '); w.Write(value); w.Write('\n');
        }
    }

    /// <summary>A setting's name or value as a replay keeps it: a word of letters, digits, '_', '.' or '-', at most 64 long.</summary>
    public static bool IsSettingWord(string? s)
    {
        if (string.IsNullOrEmpty(s) || s.Length > 64) return false;
        foreach (char c in s)
            if (!(char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-')) return false;
        return true;
    }

    /// <summary>A run of frames with one time and no input.</summary>
    public static void WriteQuiet(TextWriter w, long first, long last, float time)
    {
        w.Write(first.ToString(CultureInfo.InvariantCulture));
        if (last > first) { w.Write('-'); w.Write(last.ToString(CultureInfo.InvariantCulture)); }
        w.Write(' '); w.Write(F(time)); w.Write('\n');
    }

    public static void WriteEvent(TextWriter w, float time, in ReplayEvent e)
    {
        w.Write(e.Frame.ToString(CultureInfo.InvariantCulture)); w.Write(' '); w.Write(F(time)); w.Write(' ');
        w.Write(EventText(e)); w.Write('\n');
    }

    /// <summary>The whole replay as text.</summary>
    public void Write(TextWriter w)
    {
        WriteHeader(w, Seed, Scene, ScreenWidth, ScreenHeight, ScreenDpi, Keyboard, Mouse, Touchscreen, Settings);
        int e = 0;
        foreach (var run in _runs)
        {
            long frame = run.First;
            while (frame <= run.Last)
            {
                while (e < Events.Count && Events[e].Frame < frame) e++;
                if (e < Events.Count && Events[e].Frame == frame)
                {
                    while (e < Events.Count && Events[e].Frame == frame) WriteEvent(w, run.Seconds, Events[e++]);
                    frame++;
                    continue;
                }
                long last = e < Events.Count ? Math.Min(run.Last, Events[e].Frame - 1) : run.Last;
                WriteQuiet(w, frame, last, run.Seconds);
                frame = last + 1;
            }
        }
    }

    public override string ToString()
    {
        var sw = new StringWriter(CultureInfo.InvariantCulture);
        Write(sw);
        return sw.ToString();
    }

    /// <summary>Writes the file whole: a new file beside it, moved over the old one.</summary>
    public void Save(string path) => SafeFile.WriteAllText(path, ToString());

    private static string EventText(in ReplayEvent e) => e.Kind switch
    {
        ReplayEventKind.KeyDown => $"key-down {(Key)e.Id}",
        ReplayEventKind.KeyUp => $"key-up {(Key)e.Id}",
        ReplayEventKind.MouseMove => $"mouse-move {F(e.Value.X)} {F(e.Value.Y)}",
        ReplayEventKind.MouseDown => $"mouse-down {(MouseButton)e.Id}",
        ReplayEventKind.MouseUp => $"mouse-up {(MouseButton)e.Id}",
        ReplayEventKind.Scroll => $"scroll {F(e.Value.X)} {F(e.Value.Y)}",
        ReplayEventKind.TouchDown => $"touch-down {I(e.Id)} {F(e.Value.X)} {F(e.Value.Y)}",
        ReplayEventKind.TouchUp => $"touch-up {I(e.Id)}",
        ReplayEventKind.TouchCancel => $"touch-cancel {I(e.Id)}",
        ReplayEventKind.PadConnect => $"pad-connect {I(e.Id)} {Clean(e.Name)}",
        ReplayEventKind.PadDisconnect => $"pad-disconnect {I(e.Id)}",
        ReplayEventKind.PadDown => $"pad-down {I(e.Id)} {(GamepadButton)e.Control}",
        ReplayEventKind.PadUp => $"pad-up {I(e.Id)} {(GamepadButton)e.Control}",
        ReplayEventKind.PadStick => $"pad-stick {I(e.Id)} {(GamepadStick)e.Control} {F(e.Value.X)} {F(e.Value.Y)}",
        ReplayEventKind.PadTrigger => $"pad-trigger {I(e.Id)} {(GamepadTrigger)e.Control} {F(e.Value.X)}",
        ReplayEventKind.Focus => e.Value.X != 0f ? "focus on" : "focus off",
        ReplayEventKind.Screen => $"screen {I((int)e.Value.X)} {I((int)e.Value.Y)} {F(e.Dpi)}",
        _ => throw new ArgumentOutOfRangeException(nameof(e)),
    };

    // A pad's name is the rest of its line: no line breaks in it, and never empty.
    private static string Clean(string? name)
    {
        var s = (name ?? "").Replace('\n', ' ').Replace('\r', ' ').Trim();
        return s.Length == 0 ? "Gamepad" : s;
    }

    private static string I(int v) => v.ToString(CultureInfo.InvariantCulture);

    // Shortest text that reads back as the same float.
    private static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>Reads a replay file; false with one message naming the file and line when it is not one.</summary>
    public static bool TryLoad(string path, out Replay replay, out string error)
    {
        replay = new Replay();
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            if (stream.Length > MaxFileBytes)
            {
                error = $"{path}: the file is {stream.Length / (1024 * 1024)} MB; a replay is read up to {MaxFileBytes / (1024 * 1024)} MB";
                return false;
            }
            using var reader = new StreamReader(stream, Encoding.UTF8);
            if (!TryParse(reader, out replay, out error))
            {
                error = $"{path}: {error}";
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot read the replay file {path}: {e.Message.TrimEnd('.')}";
            return false;
        }
    }

    /// <summary>Reads a replay's text; false with one message naming the line when it is not one.</summary>
    public static bool TryParse(string text, out Replay replay, out string error) =>
        TryParse(new StringReader(text), out replay, out error);

    /// <summary>Reads a replay line by line; false with one message naming the line when it is not one.</summary>
    public static bool TryParse(TextReader text, out Replay replay, out string error)
    {
        replay = new Replay();
        error = "";
        int n = 0;
        bool magic = false, seed = false, scene = false;
        var pads = new HashSet<int>();
        for (string? raw = text.ReadLine(); raw is not null; raw = text.ReadLine())
        {
            n++;
            string line = raw.Trim();
            if (line.Length == 0 || line[0] == '#') continue;
            var parts = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (!magic)
            {
                if (parts[0] != Magic)
                    return Fail(out error, n, $"this is not a replay file (it should start with '{Magic} {Version}')");
                if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int version))
                    return Fail(out error, n, $"'{line}' should be '{Magic} {Version}'");
                if (version != Version) return Fail(out error, n, $"replay version {version} is not known to this build (it reads version {Version})");
                magic = true;
                continue;
            }
            if (!char.IsAsciiDigit(parts[0][0]))
            {
                if (replay.FrameCount > 0) return Fail(out error, n, $"'{parts[0]}' belongs before the first frame");
                switch (parts[0])
                {
                    case "seed":
                        if (parts.Length != 2 || !int.TryParse(parts[1], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int s))
                            return Fail(out error, n, "seed needs a whole number");
                        replay.Seed = s;
                        seed = true;
                        break;
                    case "scene":
                        if (parts.Length != 2) return Fail(out error, n, "scene needs one content path or build index");
                        replay.Scene = parts[1];
                        scene = true;
                        break;
                    case "screen":
                        if (parts.Length != 4 || !TryInt(parts[1], out int w) || !TryInt(parts[2], out int h) || !TryFloat(parts[3], out float dpi)
                            || w <= 0 || h <= 0 || dpi <= 0f)
                            return Fail(out error, n, "screen needs a width, a height and the dots per inch");
                        if (!ScreenFits(w, h, dpi, out string tooLarge)) return Fail(out error, n, tooLarge);
                        replay.ScreenWidth = w;
                        replay.ScreenHeight = h;
                        replay.ScreenDpi = dpi;
                        break;
                    case "devices":
                        for (int p = 1; p < parts.Length; p++)
                        {
                            switch (parts[p])
                            {
                                case "keyboard": replay.Keyboard = true; break;
                                case "mouse": replay.Mouse = true; break;
                                case "touchscreen": replay.Touchscreen = true; break;
                                default: return Fail(out error, n, $"'{parts[p]}' is not a device (keyboard, mouse, touchscreen)");
                            }
                        }
                        break;
                    case "setting":
                        if (parts.Length != 3 || !IsSettingWord(parts[1]) || !IsSettingWord(parts[2]))
                            return Fail(out error, n, "setting needs a name and a value, each one word");
                        if (replay.Settings.Count >= MaxSettings) return Fail(out error, n, $"a replay carries at most {MaxSettings} settings");
                        replay.Settings.Add((parts[1], parts[2]));
                        break;
                    default:
                        return Fail(out error, n, $"'{parts[0]}' is not a replay line");
                }
                continue;
            }
            if (!seed || !scene) return Fail(out error, n, "the seed and the scene must come before the first frame");

            // A frame or a run of frames, its time, and perhaps one event.
            long first, last;
            int dash = parts[0].IndexOf('-');
            if (dash > 0)
            {
                if (!long.TryParse(parts[0].AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out first)
                    || !long.TryParse(parts[0].AsSpan(dash + 1), NumberStyles.None, CultureInfo.InvariantCulture, out last) || last < first)
                    return Fail(out error, n, $"'{parts[0]}' is not a frame or a run of frames");
                if (parts.Length != 2) return Fail(out error, n, "a run of frames has a time and no event");
            }
            else if (!long.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out first)) return Fail(out error, n, $"'{parts[0]}' is not a frame number");
            else last = first;
            if (parts.Length < 2 || !TryFloat(parts[1], out float time) || time < 0f)
                return Fail(out error, n, "a frame needs its time in seconds (a number from 0)");

            long have = replay.FrameCount;
            if (first == have && parts.Length > 2 && dash < 0)
            {
                // Another event of the frame just read: the time must agree.
                if (!replay.FrameTime(have).Equals(time)) return Fail(out error, n, $"frame {first} has two different times");
            }
            else if (first != have + 1) return Fail(out error, n, first <= have ? $"frame {first} comes again or out of order" : $"frames {have + 1} to {first - 1} are missing");
            else if (last > MaxFrames) return Fail(out error, n, $"the replay goes on to frame {last}; a replay has at most {MaxFrames} frames");
            else replay.AddFrames(last - first + 1, time);

            if (parts.Length > 2)
            {
                if (!TryEvent(first, parts, 2, out var ev, out string why)) return Fail(out error, n, why);
                if (ev.Kind == ReplayEventKind.PadConnect && pads.Add(ev.Id) && pads.Count > MaxPads)
                    return Fail(out error, n, $"more than {MaxPads} gamepads are connected at once");
                if (ev.Kind == ReplayEventKind.PadDisconnect) pads.Remove(ev.Id);
                replay.Events.Add(ev);
            }
        }
        if (!magic) return Fail(out error, 1, $"this is not a replay file (it is empty; it should start with '{Magic} {Version}')");
        if (!seed || !scene) return Fail(out error, n, "the replay has no seed or no scene");
        return true;
    }

    private static bool TryEvent(long frame, string[] p, int at, out ReplayEvent e, out string error)
    {
        e = default;
        error = "";
        string kind = p[at];
        int args = p.Length - at - 1;
        bool Need(int count)
        {
            if (args == count) return true;
            return false;
        }
        string bad = $"'{string.Join(' ', p.Skip(at))}' is not a valid event";
        switch (kind)
        {
            case "key-down":
            case "key-up":
                if (!Need(1) || !Enum.TryParse(p[at + 1], false, out Key key) || key == Key.None || !Enum.IsDefined(key)) { error = bad; return false; }
                e = new ReplayEvent(frame, kind == "key-down" ? ReplayEventKind.KeyDown : ReplayEventKind.KeyUp, (int)key);
                return true;
            case "mouse-move":
            case "scroll":
                if (!Need(2) || !TryFloat(p[at + 1], out float x) || !TryFloat(p[at + 2], out float y)) { error = bad; return false; }
                e = new ReplayEvent(frame, kind == "scroll" ? ReplayEventKind.Scroll : ReplayEventKind.MouseMove, Value: new Vector2(x, y));
                return true;
            case "mouse-down":
            case "mouse-up":
                if (!Need(1) || !Enum.TryParse(p[at + 1], false, out MouseButton b) || !Enum.IsDefined(b)) { error = bad; return false; }
                e = new ReplayEvent(frame, kind == "mouse-down" ? ReplayEventKind.MouseDown : ReplayEventKind.MouseUp, (int)b);
                return true;
            case "touch-down":
                if (!Need(3) || !TryInt(p[at + 1], out int f) || !TryFloat(p[at + 2], out float tx) || !TryFloat(p[at + 3], out float ty)) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.TouchDown, f, Value: new Vector2(tx, ty));
                return true;
            case "touch-up":
            case "touch-cancel":
                if (!Need(1) || !TryInt(p[at + 1], out int f2)) { error = bad; return false; }
                e = new ReplayEvent(frame, kind == "touch-up" ? ReplayEventKind.TouchUp : ReplayEventKind.TouchCancel, f2);
                return true;
            case "pad-connect":
                if (args < 2 || !TryInt(p[at + 1], out int id)) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.PadConnect, id, Name: string.Join(' ', p.Skip(at + 2)));
                return true;
            case "pad-disconnect":
                if (!Need(1) || !TryInt(p[at + 1], out int id2)) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.PadDisconnect, id2);
                return true;
            case "pad-down":
            case "pad-up":
                if (!Need(2) || !TryInt(p[at + 1], out int id3) || !Enum.TryParse(p[at + 2], false, out GamepadButton gb) || !Enum.IsDefined(gb)) { error = bad; return false; }
                e = new ReplayEvent(frame, kind == "pad-down" ? ReplayEventKind.PadDown : ReplayEventKind.PadUp, id3, (int)gb);
                return true;
            case "pad-stick":
                if (!Need(4) || !TryInt(p[at + 1], out int id4) || !Enum.TryParse(p[at + 2], false, out GamepadStick st) || !Enum.IsDefined(st)
                    || !TryFloat(p[at + 3], out float sx) || !TryFloat(p[at + 4], out float sy)) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.PadStick, id4, (int)st, new Vector2(sx, sy));
                return true;
            case "pad-trigger":
                if (!Need(3) || !TryInt(p[at + 1], out int id5) || !Enum.TryParse(p[at + 2], false, out GamepadTrigger tr) || !Enum.IsDefined(tr)
                    || !TryFloat(p[at + 3], out float tv)) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.PadTrigger, id5, (int)tr, new Vector2(tv, 0f));
                return true;
            case "focus":
                if (!Need(1) || p[at + 1] is not ("on" or "off")) { error = bad; return false; }
                e = new ReplayEvent(frame, ReplayEventKind.Focus, Value: new Vector2(p[at + 1] == "on" ? 1f : 0f, 0f));
                return true;
            case "screen":
                if (!Need(3) || !TryInt(p[at + 1], out int w) || !TryInt(p[at + 2], out int h) || !TryFloat(p[at + 3], out float dpi) || w <= 0 || h <= 0 || dpi <= 0f)
                { error = bad; return false; }
                if (!ScreenFits(w, h, dpi, out error)) return false;
                e = new ReplayEvent(frame, ReplayEventKind.Screen, Value: new Vector2(w, h), Dpi: dpi);
                return true;
        }
        error = $"'{kind}' is not an input event";
        return false;
    }

    private static bool ScreenFits(int width, int height, float dpi, out string error)
    {
        error = width > MaxScreenSide || height > MaxScreenSide
            ? $"a screen of {width} by {height} pixels is larger than any screen (at most {MaxScreenSide} by {MaxScreenSide})"
            : dpi > MaxDpi ? $"a screen of {dpi.ToString(CultureInfo.InvariantCulture)} dots per inch is denser than any screen (at most {MaxDpi.ToString(CultureInfo.InvariantCulture)})" : "";
        return error.Length == 0;
    }

    private static bool TryInt(string s, out int v) => int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out v);

    private static bool TryFloat(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    private static bool Fail(out string error, int line, string message)
    {
        error = $"line {line}: {message}";
        return false;
    }
}
