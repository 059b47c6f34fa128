using System.Globalization;
using System.Text;

namespace Tamtiles.Engine;

/// <summary>What a games service shows of one achievement (a store's own service has this set up on its side).</summary>
public sealed record GamesServiceAchievement(string Id, string Title, string Achieved, string NotAchieved, string Icon, bool Secret, bool Progression);

/// <summary>
/// The platform's games service: player sign-in, achievement progress by identifier (in percent), and the
/// service's achievements screen. Answers come back through callbacks on the main thread, never inside the
/// call. A store's client implements this in place of the local one.
/// </summary>
public interface IGamesService
{
    /// <summary>Tells the service how an achievement looks; services that keep their own set-up ignore it.</summary>
    void Describe(GamesServiceAchievement achievement) { }

    void Authenticate(Action<bool> done);

    /// <summary>Reports progress from 0 to 100 for an achievement; 100 earns it.</summary>
    void ReportProgress(string id, double percent, Action<bool> done);

    /// <summary>Opens the achievements screen; it takes the game's focus until the player closes it.</summary>
    void ShowAchievements();
}

/// <summary>
/// The desktop's own games service: progress kept in the data folder ("Data/Achievements.txt", a line per
/// achievement: its id, a space and the percent), a toast when one is earned, and an achievements screen
/// drawn in the overlay. Its objects live across scene loads.
/// </summary>
public sealed class LocalGamesService : IGamesService
{
    public const string ProgressFile = "Data/Achievements.txt";
    /// <summary>Seconds (real time) a toast stays.</summary>
    public const float ToastSeconds = 4f;

    private readonly World _world;
    private readonly Dictionary<string, GamesServiceAchievement> _described = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private readonly Dictionary<string, double> _progress = new(StringComparer.Ordinal);
    private readonly Queue<Action> _answers = new();
    private readonly Queue<GamesServiceAchievement> _toasts = new();
    private bool _loaded;
    private SceneObject? _toast;
    private float _toastTime;
    private SceneObject? _screen;
    private bool _closePressed;

    private LocalGamesService(World world)
    {
        _world = world;
        world.FrameEnded += Update;
    }

    /// <summary>The world's games service: the one set on it, or a local one made and set on first use.</summary>
    public static IGamesService Of(World world)
    {
        if (world.GetService<IGamesService>() is { } existing) return existing;
        var local = new LocalGamesService(world);
        world.SetService<IGamesService>(local);
        return local;
    }

    /// <summary>The screen is open.</summary>
    public bool IsScreenOpen => _screen.IsAlive();

    /// <summary>
    /// The share of the window's width, from its left edge, that the next screen leaves uncovered (0 to 0.6),
    /// so that what the game shows there stays in sight beside it: the menu's chest with its treasures.
    /// </summary>
    public float LeaveLeft
    {
        get => _leaveLeft;
        set => _leaveLeft = float.IsFinite(value) ? Math.Clamp(value, 0f, 0.6f) : 0f;
    }

    private float _leaveLeft;

    /// <summary>The narrowest panel (canvas units) shown beside the game; a narrower window gets the whole screen.</summary>
    public const float MinSidePanel = 700f;

    /// <summary>The toast on show, or null.</summary>
    public SceneObject? Toast => _toast.IsAlive() ? _toast : null;

    public SceneObject? Screen => _screen.IsAlive() ? _screen : null;

    /// <summary>The percent kept for an achievement (0 when none was reported).</summary>
    public double GetProgress(string id) => _progress.TryGetValue(id, out var p) ? p : 0;

    public void Describe(GamesServiceAchievement achievement)
    {
        if (string.IsNullOrEmpty(achievement.Id)) return;
        if (!_described.ContainsKey(achievement.Id)) _order.Add(achievement.Id);
        _described[achievement.Id] = achievement;
    }

    public void Authenticate(Action<bool> done)
    {
        LoadProgress();
        _answers.Enqueue(() => done(true));
    }

    public void ReportProgress(string id, double percent, Action<bool> done)
    {
        if (string.IsNullOrEmpty(id) || double.IsNaN(percent))
        {
            _answers.Enqueue(() => done(false));
            return;
        }
        LoadProgress();
        percent = Math.Clamp(percent, 0, 100);
        double before = GetProgress(id);
        // Progress never goes back: a later, smaller report (fewer stars after a reset) keeps what was earned.
        if (percent > before)
        {
            _progress[id] = percent;
            if (percent >= 100 && before < 100) _toasts.Enqueue(_described.TryGetValue(id, out var a) ? a : new GamesServiceAchievement(id, id, "", "", "", false, false));
            if (!SaveProgress(out var error))
            {
                _world.Log.Warning($"Cannot keep the achievements in {Path.Combine(_world.Storage.DataFolder, ProgressFile)}: {error}.");
            }
        }
        _answers.Enqueue(() => done(true));
    }

    public void ShowAchievements()
    {
        if (IsScreenOpen) return;
        LoadProgress();
        _screen = BuildScreen();
        _closePressed = false;
        InputSystem.Of(_world).TakeFocus();
    }

    /// <summary>Closes the screen and gives the game its focus back.</summary>
    public void CloseAchievements()
    {
        if (!IsScreenOpen) return;
        _world.Destroy(_screen);
        _screen = null;
        InputSystem.Of(_world).ReturnFocus();
    }

    // ---- the frame ----

    private void Update()
    {
        while (_answers.Count > 0)
        {
            var answer = _answers.Dequeue();
            try { answer(); }
            catch (Exception e) { _world.Log.Error($"Exception in a games-service answer: {e.GetType().Name}: {e.Message}"); }
        }
        UpdateToast();
        if (IsScreenOpen) UpdateScreen();
    }

    private void UpdateToast()
    {
        float dt = _world.Time.UnscaledDeltaTime;
        if (!_toast.IsAlive())
        {
            _toast = null;
            if (_toasts.Count == 0) return;
            _toast = BuildToast(_toasts.Dequeue());
            _toastTime = 0;
        }
        _toastTime += dt;
        // Slides in from the right, waits, slides out.
        float t = _toastTime < 0.35f ? _toastTime / 0.35f : _toastTime > ToastSeconds - 0.35f ? (ToastSeconds - _toastTime) / 0.35f : 1f;
        t = Math.Clamp(t, 0f, 1f);
        var rect = _toast.GetComponent<ScreenRect>()!;
        rect.m_Position = new System.Numerics.Vector2(-30 + (1 - t * (2 - t)) * 640, 30);
        _toast.GetComponent<ScreenGroup>()!.m_Alpha = t;
        _toast.Transform.SetAsLastSibling();
        if (_toastTime >= ToastSeconds)
        {
            _world.Destroy(_toast);
            _toast = null;
        }
    }

    // Closes on the release of a close press, so the press does not reach the game when it has the focus back.
    private void UpdateScreen()
    {
        _screen!.Transform.SetAsLastSibling();
        var input = InputSystem.Of(_world);
        if (CloseControl(input, released: false)) _closePressed = true;
        bool released = CloseControl(input, released: true);
        if (_closePressed && released) CloseAchievements();
    }

    private static readonly Key[] CloseKeys = { Key.Escape, Key.Enter, Key.Space, Key.Backspace };
    private static readonly GamepadButton[] CloseButtons = { GamepadButton.East, GamepadButton.South, GamepadButton.Start };

    // A close key, a click or a close button of the pad was pressed (or released) in this frame.
    private static bool CloseControl(InputSystem input, bool released)
    {
        foreach (var key in CloseKeys)
            if (released ? input.Keyboard.WasReleasedThisFrame(key) : input.Keyboard.WasPressedThisFrame(key)) return true;
        if (released ? input.Pointer.WasReleasedThisFrame : input.Pointer.WasPressedThisFrame) return true;
        if (input.CurrentGamepad is not { } pad) return false;
        foreach (var button in CloseButtons)
            if (released ? pad.WasReleasedThisFrame(button) : pad.WasPressedThisFrame(button)) return true;
        return false;
    }

    // ---- the kept progress ----

    private void LoadProgress()
    {
        if (_loaded) return;
        _loaded = true;
        var storage = _world.Storage;
        if (!storage.Exists(ProgressFile)) return;
        if (!storage.TryReadAllText(ProgressFile, out var text, out var error))
        {
            _world.Log.Warning($"Cannot read the achievements in {Path.Combine(storage.DataFolder, ProgressFile)} ({error}); they start afresh.");
            storage.TryCopy(ProgressFile, ProgressFile + ".bad", out _);
            return;
        }
        foreach (var raw in text.Split('\n'))
        {
            var line = raw.Trim();
            int space = line.LastIndexOf(' ');
            if (space <= 0 || !double.TryParse(line.AsSpan(space + 1), NumberStyles.Float, CultureInfo.InvariantCulture, out var percent)) continue;
            // A value that is no number is no progress: kept, it would compare false with every later report
            // ("progress never goes back"), and the achievement could never be earned.
            if (double.IsNaN(percent)) continue;
            _progress[line[..space]] = Math.Clamp(percent, 0, 100);
        }
    }

    private bool SaveProgress(out string error)
    {
        var text = new StringBuilder();
        foreach (var (id, percent) in _progress.OrderBy(p => p.Key, StringComparer.Ordinal))
            text.Append(id).Append(' ').Append(percent.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
        return _world.Storage.TryCreateFolder("Data", out error) && _world.Storage.TryWriteAllText(ProgressFile, text.ToString(), out error);
    }

    // ---- what it draws ----

    private static readonly Color Paper = Color.FromBytes(0xFF, 0xF3, 0xDA);
    private static readonly Color Ink = Color.FromBytes(0x5A, 0x38, 0x1B);
    private static readonly Color Edge = Color.FromBytes(0x6B, 0x44, 0x23);
    private static readonly Color Gold = Color.FromBytes(0xE8, 0xB5, 0x3A);
    private static readonly Color Faded = Color.FromBytes(0xA8, 0x9A, 0x86);

    private SceneObject Root(string name)
    {
        var o = _world.CreateObject(name);
        _world.KeepAcrossLoads(o);
        return o;
    }

    private SceneObject Child(SceneObject parent, string name, System.Numerics.Vector2 anchorMin, System.Numerics.Vector2 anchorMax,
        System.Numerics.Vector2 pivot, System.Numerics.Vector2 position, System.Numerics.Vector2 size)
    {
        var o = _world.CreateObject(name, parent.Transform);
        var r = o.AddComponent<ScreenRect>();
        r.m_AnchorMin = anchorMin;
        r.m_AnchorMax = anchorMax;
        r.m_Pivot = pivot;
        r.m_Position = position;
        r.m_Size = size;
        return o;
    }

    private SceneObject Fill(SceneObject parent, string name) => Child(parent, name, new(0, 0), new(1, 1), new(0.5f, 0.5f), default, default);

    private static SceneObject Image(SceneObject o, Color color, float roundness = 0, float outline = 0)
    {
        var i = o.AddComponent<ScreenImage>();
        i.m_Color = color;
        i.m_Roundness = roundness;
        i.m_Outline = outline;
        i.m_OutlineColor = Edge;
        return o;
    }

    private static SceneObject Text(SceneObject o, string text, float size, Color color, bool bold = false, TextAlign align = TextAlign.Left)
    {
        var t = o.AddComponent<ScreenText>();
        t.m_Text = text;
        t.m_Size = size;
        t.m_Color = color;
        t.m_Bold = bold;
        t.m_Align = align;
        t.m_Shadow = false;
        return o;
    }

    private void Icon(SceneObject parent, GamesServiceAchievement? a, bool earned, float size)
    {
        var frame = Image(Child(parent, "Icon", new(0, 0.5f), new(0, 0.5f), new(0, 0.5f), new(14, 0), new(size, size)), earned ? Gold : Faded, 1f);
        if (a is null || (a.Secret && !earned) || a.Icon.Length == 0)
        {
            Text(Fill(frame, "Mark"), a is null || a.Secret ? "?" : "★", size * 0.55f, Paper, bold: true, align: TextAlign.Center);
            return;
        }
        var picture = Image(Child(frame, "Picture", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), default, new(size - 10, size - 10)), earned ? Color.White : new Color(0.55f, 0.55f, 0.55f, 0.8f));
        picture.GetComponent<ScreenImage>()!.m_Sprite = a.Icon;
    }

    private SceneObject BuildToast(GamesServiceAchievement a)
    {
        var root = Root("Achievement Toast");
        var rect = root.AddComponent<ScreenRect>();
        rect.m_AnchorMin = rect.m_AnchorMax = rect.m_Pivot = new(1, 0);
        rect.m_Size = new(600, 128);
        root.AddComponent<ScreenGroup>().m_Alpha = 0;
        Image(Fill(root, "Panel"), Paper, 0.5f, 5);
        Icon(root, a, earned: true, 100);
        Text(Child(root, "Heading", new(0, 0), new(1, 0.5f), new(0, 0), new(130, 12), new(-150, 0)), "Achievement earned", 28, Edge);
        Text(Child(root, "Title", new(0, 0.5f), new(1, 1), new(0, 0), new(130, -8), new(-150, 0)), a.Title, 38, Ink, bold: true);
        return root;
    }

    private SceneObject BuildScreen()
    {
        var root = Root("Achievements Screen");
        var all = root.AddComponent<ScreenRect>();
        // A window too narrow for the panel beside what the game shows gets the whole window.
        float canvasWidth = ScreenRect.CanvasSize(_world).X;
        float leave = canvasWidth * (1f - _leaveLeft) >= MinSidePanel ? _leaveLeft : 0f;
        all.m_AnchorMin = new(leave, 0);
        all.m_AnchorMax = new(1, 1);
        all.m_Size = default;
        Image(Fill(root, "Dim"), new Color(0.05f, 0.08f, 0.12f, leave > 0f ? 0.45f : 0.72f));
        // As wide as a wide window allows, and within a narrow one's edges (or the part of it the screen covers).
        float panelWidth = MathF.Min(1560f, canvasWidth * (1f - leave) - 40f);
        // Columns no narrower than a title and its line need, as many as the width holds and the list asks for;
        // rows as tall as they are by default, and closer together only when a column holds more than six.
        const int perColumn = 6;
        const float minColumn = 640f, pitch = 118f, rowsTop = 170f, rowsBottom = 80f;
        int columns = Math.Clamp((int)((panelWidth - 80 + 30) / (minColumn + 30)), 1, Math.Max(1, (_order.Count + perColumn - 1) / perColumn));
        int rows = Math.Max(1, (_order.Count + columns - 1) / columns);
        float canvasHeight = ScreenRect.CanvasSize(_world).Y;
        float panelHeight = MathF.Max(960f, MathF.Min(canvasHeight - 20f, rowsTop + rows * pitch + rowsBottom));
        float rowPitch = MathF.Min(pitch, (panelHeight - rowsTop - rowsBottom) / rows);
        var panel = Image(Child(root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), default, new(panelWidth, panelHeight)), Paper, 0.08f, 6);

        int earned = _order.Count(id => GetProgress(id) >= 100);
        Text(Child(panel, "Heading", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 30), new(-80, 80)), "Achievements", 64, Ink, bold: true, align: TextAlign.Center);
        Text(Child(panel, "Count", new(0, 0), new(1, 0), new(0.5f, 0), new(0, 108), new(-80, 44)), $"{earned} of {_order.Count} earned", 32, Edge, align: TextAlign.Center);

        float width = (panelWidth - 80 - (columns - 1) * 30) / columns;
        for (int i = 0; i < _order.Count; i++)
        {
            var a = _described[_order[i]];
            double percent = GetProgress(a.Id);
            bool done = percent >= 100;
            bool hidden = a.Secret && !done;
            int column = i / rows, row = i % rows;
            var entry = Image(Child(panel, a.Id, new(0, 0), new(0, 0), new(0, 0), new(40 + column * (width + 30), rowsTop + row * rowPitch), new(width, rowPitch - 12)),
                done ? new Color(1f, 0.9f, 0.62f, 1f) : new Color(0.95f, 0.9f, 0.8f, 1f), 0.4f);
            Icon(entry, hidden ? null : a, done, 86);
            Text(Child(entry, "Title", new(0, 0), new(1, 0), new(0, 0), new(116, 8), new(-240, 46)), hidden ? "Secret achievement" : a.Title, 34, done ? Ink : Edge, bold: true);
            Text(Child(entry, "Description", new(0, 0), new(1, 0), new(0, 0), new(116, 54), new(-240, 44)),
                hidden ? "Keep playing to find it." : done ? a.Achieved : a.NotAchieved, 26, Edge);
            string state = done ? "Earned" : hidden ? "" : $"{Math.Floor(percent).ToString(CultureInfo.InvariantCulture)}%";
            Text(Child(entry, "Progress", new(1, 0), new(1, 0), new(1, 0), new(-18, 8), new(120, 46)), state, 28, done ? Ink : Edge, bold: done, align: TextAlign.Right);
            if (!done && !hidden)
            {
                var bar = Image(Child(entry, "Bar", new(1, 0), new(1, 0), new(1, 0), new(-18, 66), new(110, 16)), new Color(0.42f, 0.27f, 0.14f, 0.25f), 1f);
                Image(Child(bar, "Fill", new(0, 0), new(0, 1), new(0, 0.5f), default, new((float)(110 * percent / 100), 0)), Gold, 1f);
            }
        }
        Text(Child(panel, "Hint", new(0, 1), new(1, 1), new(0.5f, 1), new(0, -22), new(-80, 40)), "click, Escape or Enter to close", 28, Faded, align: TextAlign.Center);
        return root;
    }
}
