using Raylib_cs;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Desktop;

/// <summary>How the desktop window opens.</summary>
public sealed record DesktopHostOptions
{
    public string Title { get; init; } = "Tamtiles";

    /// <summary>The window's size in pixels at start; it shrinks to fit a smaller screen.</summary>
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Wait for the display's refresh between frames.</summary>
    public bool VSync { get; init; } = true;

    /// <summary>Four samples per pixel for smooth edges (off also when <see cref="Quality"/> turns antialiasing off).</summary>
    public bool Msaa { get; init; } = true;

    /// <summary>Shadow quality and antialiasing; their defaults follow the graphics renderer.</summary>
    public RenderQuality Quality { get; init; } = new();

    /// <summary>Open the sound device (when there is one).</summary>
    public bool Audio { get; init; } = true;

    /// <summary>Start full screen (a borderless window over the whole monitor).</summary>
    public bool Fullscreen { get; init; }

    /// <summary>A fixed frame time in seconds for every step (repeatable runs), or null for the real frame time.</summary>
    public float? FixedStep { get; init; }

    /// <summary>Where the window's top-left corner opens, or null for centred. A place off every screen is not used.</summary>
    public (int X, int Y)? Position { get; init; }

    /// <summary>
    /// A forced display density (2 draws as on a screen of twice the usual density: the window takes twice
    /// the pixels and the screen reports twice the dots per inch), or null for what the display says.
    /// </summary>
    public float? UiScale { get; init; }

    /// <summary>The window's icon at one or more sizes (PNG files' bytes), largest first; none keeps the system's.</summary>
    public IReadOnlyList<byte[]> Icons { get; init; } = Array.Empty<byte[]>();
}

/// <summary>
/// Runs a world in a desktop window: opens a resizable window (vsync, multisampling), owns the frame loop,
/// keeps <see cref="World.Screen"/> up to date, steps the world with the real frame time and draws the 3D
/// view and the screen overlay after each step. F11 switches between a window and full screen; closing
/// the window ends the loop.
/// </summary>
/// <remarks>
/// Typical use: <c>using var host = new DesktopHost(world); if (!host.Open()) ...; world.Scenes.LoadNow(0); host.Run();</c>.
/// The host puts itself and its <see cref="DesktopAudio"/> in the world's services and attaches
/// <see cref="RaylibInput"/>, so the keyboard, mouse, touches and gamepads reach the world's input.
/// </remarks>
public sealed class DesktopHost : IDisposable, IWindowControl
{
    /// <summary>What a launcher prints when there is no display to open a window on.</summary>
    public const string NoDisplayMessage = "no display: set DISPLAY or run under xvfb-run";

    /// <summary>Raylib's own messages below this level are not logged.</summary>
    internal const TraceLogLevel RaylibLogLevel = TraceLogLevel.Warning;

    private readonly DesktopHostOptions _options;
    private bool _captureNext;
    private ScreenCapture? _captured;

    public DesktopHost(World world, DesktopHostOptions? options = null)
    {
        World = world;
        _options = options ?? new DesktopHostOptions();
    }

    public World World { get; }

    public DesktopHostOptions Options => _options;

    /// <summary>The sound device; <see cref="DesktopAudio.Available"/> says whether the game has sound.</summary>
    public DesktopAudio Audio { get; } = new();

    // Feeds the engine's mix to the sound device while one is open.
    private RaylibAudio? _sound;

    /// <summary>The game's fonts, once the window is open.</summary>
    public FontLibrary? Fonts { get; private set; }

    public SceneRenderer? Scene { get; private set; }

    public OverlayRenderer? Overlay { get; private set; }

    public bool IsOpen { get; private set; }

    /// <summary>Whether the window was made with four samples a pixel (antialiasing can be switched on in it).</summary>
    public bool Multisampled { get; private set; }

    /// <summary>The renderer asked for before the window opened ("" when it was not asked or could not be told).</summary>
    public string ProbedRenderer { get; private set; } = "";

    /// <summary>Whether the last frame left the 3D view out: an opaque overlay covered it whole.</summary>
    public bool ViewHidden { get; private set; }

    /// <summary>Frames drawn since the window opened.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>Reloads the scene when one of its files changes, when set (the launcher's --watch).</summary>
    public ContentWatcher? Watcher { get; set; }

    /// <summary>The content errors and warnings of the running scene, shown over it.</summary>
    public ContentProblemsPanel Problems { get; } = new();

    /// <summary>Runs after each frame is drawn, before it is shown.</summary>
    public event Action? FrameDrawn;

    /// <summary>
    /// Whether a window can open: on Linux, a display must be named by DISPLAY (X11) or WAYLAND_DISPLAY.
    /// Other systems always have one.
    /// </summary>
    public static bool HasDisplay(Func<string, string?> environment, bool isLinux)
    {
        if (!isLinux) return true;
        return !string.IsNullOrEmpty(environment("DISPLAY")) || !string.IsNullOrEmpty(environment("WAYLAND_DISPLAY"));
    }

    public static bool HasDisplay() => HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux());

    /// <summary>Whether a window would open now: a display is named and (on Linux) its server answers with OpenGL.</summary>
    public static bool CanOpenWindow() => HasDisplay() && DisplayProbe.CanOpenWindow();

    private static Task<(DisplayProbe.Held? Held, string? Renderer)>? _ahead;

    /// <summary>
    /// Starts asking the display for its connection and the renderer a window would get, on another thread,
    /// so that the answer (tens of milliseconds: the graphics driver is loaded for it) is ready when the
    /// window opens; the next <see cref="Open"/> takes it. Nothing happens without a display.
    /// </summary>
    public static void ProbeAhead()
    {
        if (_ahead is not null || !HasDisplay()) return;
        _ahead = Task.Run(() =>
        {
            var held = DisplayProbe.Hold();
            return (held, held?.RendererName());
        });
    }

    /// <summary>Opens the window, the renderers and the sound device. False when no window could open.</summary>
    public bool Open()
    {
        if (IsOpen) return true;
        if (!HasDisplay()) return false;
        StartupTimeline.Mark("opening");
        // The probe's connection stays open until the window library has its own (see DisplayProbe).
        var ahead = Interlocked.Exchange(ref _ahead, null);
        var (held, probed) = ahead is not null ? ahead.Result : (DisplayProbe.Hold(), null);
        using var probe = held;
        if (probe is null) return false;
        StartupTimeline.Mark("probed");
        Raylib.SetTraceLogLevel(RaylibLogLevel);
        RaylibLog.Attach(World.Log);
        // High-density screens draw at their real resolution (the platform's scale reaches the game as dots per inch).
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.HighDpiWindow;
        if (_options.VSync) flags |= ConfigFlags.VSyncHint;
        // The window has samples only when it will antialias: a multisampled window pays for its samples on
        // every frame (and at its making) even with multisampling switched off in GL. Where the choice is
        // automatic, the renderer a window would get is asked first; where that cannot be told, it is taken
        // for a graphics card.
        ProbedRenderer = !_options.Msaa || _options.Quality.Antialiasing is not null ? "" : probed ?? probe.RendererName();
        Multisampled = _options.Msaa && _options.Quality.AntialiasingFor(ProbedRenderer);
        if (Multisampled) flags |= ConfigFlags.Msaa4xHint;
        Raylib.SetConfigFlags(flags);
        float forced = ForcedScale;
        var (width, height) = FitScreen(_options.Width * forced, _options.Height * forced, probe.ScreenSize, World.Log);
        Raylib.InitWindow(width, height, _options.Title);
        StartupTimeline.Mark("window");
        if (!Raylib.IsWindowReady())
        {
            RaylibLog.Detach(World.Log);
            return false;
        }
        IsOpen = true;
        DisplayLoss.Watch(this);

        FitToMonitor();
        if (_options.Position is { } at && WindowPlace.Fits(at.X, at.Y, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Monitors()))
            Raylib.SetWindowPosition(at.X, at.Y);
        _windowed = Logical(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _position = WindowCorner();
        SetIcons(_options.Icons);
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (a pause menu), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (!_options.VSync) Raylib.SetTargetFPS(0);

        Fonts = new FontLibrary(World.Content, World.Log);
        Scene = new SceneRenderer(World.Content, World.Log, _options.Quality, Multisampled);
        Overlay = new OverlayRenderer(Fonts);
        StartupTimeline.Mark("renderers");
        if (_options.Audio) Audio.Open(World.Log);
        if (Audio.Available) _sound = RaylibAudio.Attach(World);
        RaylibInput.Attach(World);
        Problems.Attach(World);
        World.SetService(this);
        World.SetService<IWindowControl>(this);
        World.SetService(Audio);
        if (_options.Fullscreen) Fullscreen = true;
        UpdateScreen();
        StartupTimeline.Mark("opened");
        return true;
    }

    /// <summary>The largest window side asked of the window library where the screen's size is not known.</summary>
    public const int MaxWindowSide = 16384;

    /// <summary>
    /// The size a window opens at: what was asked, but no larger than the screen (a window's buffers are made
    /// at the size asked before it is fitted to its monitor, and a size no screen has is an error of the display
    /// server that ends the game). A size cut down is said in one line.
    /// </summary>
    internal static (int Width, int Height) FitScreen(float width, float height, (int Width, int Height)? screen, Log? log)
    {
        int w = (int)MathF.Round(Math.Clamp(float.IsFinite(width) ? width : 1280f, 64f, MaxWindowSide));
        int h = (int)MathF.Round(Math.Clamp(float.IsFinite(height) ? height : 720f, 64f, MaxWindowSide));
        var (maxW, maxH) = screen ?? (MaxWindowSide, MaxWindowSide);
        if (w <= maxW && h <= maxH) return (w, h);
        int fitW = Math.Min(w, maxW), fitH = Math.Min(h, maxH);
        log?.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"A window of {w}x{h} does not fit the screen ({maxW}x{maxH}); it opens at {fitW}x{fitH}."));
        return (fitW, fitH);
    }

    /// <summary>The forced density, or 1 when the display's own is used (the platform then scales the window itself).</summary>
    private float ForcedScale => _options.UiScale is > 0f and var f ? f : 1f;

    /// <summary>A size in window pixels as the settings keep it: divided by the forced density.</summary>
    private (int Width, int Height) Logical(int width, int height) =>
        ((int)MathF.Round(width / ForcedScale), (int)MathF.Round(height / ForcedScale));

    private static (int X, int Y) WindowCorner()
    {
        var at = Raylib.GetWindowPosition();
        return ((int)at.X, (int)at.Y);
    }

    private static List<(int X, int Y, int Width, int Height)> Monitors()
    {
        var list = new List<(int, int, int, int)>();
        int count = Raylib.GetMonitorCount();
        for (int i = 0; i < count; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            list.Add(((int)at.X, (int)at.Y, Raylib.GetMonitorWidth(i), Raylib.GetMonitorHeight(i)));
        }
        return list;
    }

    private unsafe void SetIcons(IReadOnlyList<byte[]> pngs)
    {
        if (pngs.Count == 0) return;
        var images = new List<Image>();
        foreach (var png in pngs)
        {
            var image = Raylib.LoadImageFromMemory(".png", png);
            if (image.Width <= 0) continue;
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            images.Add(image);
        }
        if (images.Count == 0)
        {
            World.Log.Warning("The window icon could not be read; the window keeps the system's icon.");
            return;
        }
        var array = images.ToArray();
        fixed (Image* p = array) Raylib.SetWindowIcons(p, array.Length);
        foreach (var image in array) Raylib.UnloadImage(image);
    }

    /// <summary>The window's title (the game's name, and the puzzle's in a puzzle).</summary>
    public string Title
    {
        get => _title ?? _options.Title;
        set
        {
            if (string.IsNullOrEmpty(value) || value == Title) return;
            _title = value;
            if (IsOpen) Raylib.SetWindowTitle(value);
        }
    }

    private string? _title;

    /// <summary>The window's top-left corner the last time it was a window (not full screen), in screen coordinates.</summary>
    public (int X, int Y) WindowPosition => _position;

    private (int X, int Y) _position;

    private void FitToMonitor()
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w <= mw && h <= mh) return;
        w = Math.Min(w, mw);
        h = Math.Min(h, mh);
        Raylib.SetWindowSize(w, h);
        Raylib.SetWindowPosition((mw - w) / 2, (mh - h) / 2);
    }

    /// <summary>Whether the player closed the window.</summary>
    public bool CloseRequested => IsOpen && (_quit || Raylib.WindowShouldClose());

    // Set from a signal handler's thread too (the terminal's Ctrl+C): the loop ends after its frame.
    private volatile bool _quit;

    // ---- the window, for the game's settings ----

    public bool Fullscreen
    {
        get => IsOpen && Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        set
        {
            if (IsOpen && value != Fullscreen) Raylib.ToggleBorderlessWindowed();
        }
    }

    public (int Width, int Height) WindowSize => _windowed;

    private (int Width, int Height) _windowed;

    public void SetWindowSize(int width, int height)
    {
        width = Math.Clamp(width, 320, MaxWindowSide);
        height = Math.Clamp(height, 180, MaxWindowSide);
        _windowed = (width, height);
        if (!IsOpen || Fullscreen) return;
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor), mh = Raylib.GetMonitorHeight(monitor);
        var (w, h) = FitScreen(width * ForcedScale, height * ForcedScale, mw > 0 && mh > 0 ? (mw, mh) : null, null);
        Raylib.SetWindowSize(w, h);
        FitToMonitor();
    }

    public (int Width, int Height) ScreenSize
    {
        get
        {
            if (!IsOpen) return (0, 0);
            int monitor = Raylib.GetCurrentMonitor();
            int w = Raylib.GetMonitorWidth(monitor), h = Raylib.GetMonitorHeight(monitor);
            if (w <= 0 || h <= 0) return (0, 0);
            return ((int)MathF.Floor(w / ForcedScale), (int)MathF.Floor(h / ForcedScale));
        }
    }

    public void Quit() => _quit = true;

    /// <summary>
    /// Runs frames until the window closes, or for <paramref name="frames"/> frames when that is above 0.
    /// With a <paramref name="screenshotPath"/>, the last frame is saved there as a PNG. Returns 0, or 1 when
    /// the picture could not be written.
    /// </summary>
    public int Run(int frames = 0, string? screenshotPath = null)
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
        if (screenshotPath is not null && frames <= 0) frames = 1;
        for (long n = 1; !CloseRequested; n++)
        {
            bool last = frames > 0 && n >= frames;
            if (last && screenshotPath is not null)
            {
                var shot = CaptureFrame();
                if (!shot.SavePng(screenshotPath, out var error))
                {
                    World.Log.Error($"Cannot save the screenshot: {error}.");
                    return 1;
                }
                World.Log.Info($"Saved a screenshot to {Path.GetFullPath(screenshotPath)}.");
                return 0;
            }
            Frame();
            if (last) return 0;
        }
        return 0;
    }

    public void SetFramePacing(int framesPerSecond, bool vsync)
    {
        if (!IsOpen) return;
        // A window opened for measuring (vsync off) stays unpaced.
        if (!_options.VSync) return;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(Math.Max(0, framesPerSecond));
    }

    // Made on the first request, so a run that never asks opens no connection for it.
    private ScreenAwake? _awake;

    /// <summary>Whether the screen is being kept from dimming and sleeping now (a scene asked, and the game plays).</summary>
    public bool ScreenKeptAwake => _awake?.Awake ?? false;

    public void KeepScreenAwake(bool awake)
    {
        if (!IsOpen) return;
        (_awake ??= new ScreenAwake(ScreenAwake.Platform())).Request(awake);
    }

    public void SetPictureQuality(ShadowQuality shadows, bool? antialiasing)
    {
        if (Scene is { } scene) scene.SetQuality(scene.Quality with { Shadows = shadows, Antialiasing = antialiasing });
    }

    public void SetAmbientOcclusion(bool? on)
    {
        if (Scene is { } scene) scene.SetQuality(scene.Quality with { AmbientOcclusion = on });
    }

    /// <summary>One frame: screen facts, full-screen key, the world's step, drawing, and showing it.</summary>
    public void Frame() => Frame(null);

    /// <summary>One frame that steps the world by <paramref name="deltaTime"/> seconds, whatever the clock or a replay says.</summary>
    public void Frame(float deltaTime) => Frame((float?)deltaTime);

    private void Frame(float? deltaTime)
    {
        if (!IsOpen) throw new InvalidOperationException("Open the window first.");
        RaylibLog.Drain();
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        // F5 reads the running scene again from its files, keeping the view: an author's quick look at an edit.
        if (Raylib.IsKeyPressed(KeyboardKey.F5)) World.Scenes.Reload();
        Watcher?.Poll();
        float seconds = deltaTime ?? NextFrameTime();
        UpdateScreen();
        TrackWindow();
        World.Step(seconds);
        if (FramesDrawn == 0) StartupTimeline.Mark("step");
        _awake?.Tick(World.Screen.Visible && !World.Time.Paused, Raylib.GetTime());

        Raylib.BeginDrawing();
        bool hidden = false;
        if (World.Screen.Visible)
        {
            int rw = Raylib.GetRenderWidth(), rh = Raylib.GetRenderHeight();
            // What an opaque overlay hides (the scene's fade from black at its start) is not drawn.
            hidden = Overlay!.HidesView(World, rw, rh, out bool viewsHidden);
            ViewHidden = hidden;
            if (hidden) Raylib.ClearBackground(Raylib_cs.Color.Black);
            else Scene!.Draw(World, rw, rh);
            PixelSpace(rw, rh);
            Overlay.Draw(World);
            if (!viewsHidden) Scene!.DrawOverlayViews(World, rw, rh);
            PixelSpace(rw, rh);
            Overlay.Draw(World, overViews: true);
            Problems.Draw(Fonts!);
        }
        FrameDrawn?.Invoke();
        if (FramesDrawn == 0) StartupTimeline.Mark(hidden ? "drawn (the view hidden)" : "drawn");
        if (!World.Screen.Visible) Raylib.WaitTime(0.05); // minimised: no need to spin
        if (_captureNext)
        {
            _captured = ScreenCapture.ReadBackBuffer();
            _captureNext = false;
        }
        Raylib.EndDrawing();
        FramesDrawn++;
        if (FramesDrawn == 1)
        {
            StartupTimeline.Mark("shown");
            World.Log.Info($"The first frame is on screen, {StartupTimeline.Now:F0} ms after the start.");
            World.Log.Info(StartupTimeline.Take());
        }
    }

    /// <summary>
    /// Draws another world once, unseen (the picture is cleared before it is shown): the renderers' code, the
    /// GL driver's programs for the shaders in the states the scene uses, and the scene's built-in shapes are
    /// made before the first real frame. Meant for a warm-up world (<see cref="LoadWarmUp"/>); the renderers
    /// forget its objects after their usual time unused. A fault here is logged: the real frame meets it too.
    /// </summary>
    public void DrawUnseen(World other)
    {
        if (!IsOpen) return;
        int width = Raylib.GetRenderWidth(), height = Raylib.GetRenderHeight();
        Raylib.BeginDrawing();
        try
        {
            Scene!.Draw(other, width, height);
            PixelSpace(width, height);
            Overlay!.Draw(other);
            Scene.DrawOverlayViews(other, width, height);
            PixelSpace(width, height);
            Overlay.Draw(other, overViews: true);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            World.Log.Warning($"Warming the renderer: {e.Message}");
        }
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        Raylib.EndDrawing();
        RaylibLog.Drain();
    }

    // ---- replays ----

    private ReplayPlayer? _replay;

    /// <summary>The replay being played, or none.</summary>
    public ReplayPlayer? Replay => _replay;

    /// <summary>Raised once the replay's last frame has run; live input takes over from the next frame.</summary>
    public event Action? ReplayEnded;

    /// <summary>
    /// Plays a started replay: each frame runs on its recorded time with its recorded input, and the screen
    /// the game sees is the recorded one; the window's devices are not read until the replay ends.
    /// </summary>
    public void PlayReplay(ReplayPlayer player)
    {
        _replay = player;
        var input = InputSystem.Of(World);
        var live = World.GetService<RaylibInput>();
        if (live is not null) input.RemoveBackend(live);
    }

    /// <summary>The frame's real seconds: the replay's while one plays (it rules over a fixed step), else the fixed step or the window's.</summary>
    private float NextFrameTime()
    {
        float measured = _options.FixedStep ?? Raylib.GetFrameTime();
        if (_replay is null) return measured;
        if (_replay.TryGetNextFrameTime(out float recorded)) return recorded;
        _replay.Stop();
        _replay = null;
        var live = World.GetService<RaylibInput>();
        if (live is not null) InputSystem.Of(World).AddBackend(live);
        World.Log.Info("The replay has ended; live input from here on.");
        ReplayEnded?.Invoke();
        return measured;
    }

    /// <summary>Runs one frame and returns its picture.</summary>
    public ScreenCapture CaptureFrame()
    {
        _captureNext = true;
        Frame();
        var shot = _captured!;
        _captured = null;
        return shot;
    }

    /// <summary>
    /// Screen drawing in the framebuffer's own pixels: where the platform gives the window fewer units than
    /// pixels (a high-density screen), Raylib would scale a 2D drawing up from units, blurring text. The overlay
    /// lays itself out in pixels instead, so it is drawn one to one.
    /// </summary>
    private static void PixelSpace(int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.Viewport(0, 0, width, height);
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, height, 0, 0, 1);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.LoadIdentity();
    }

    // Keeps the window's size and corner while it is a window, for the settings to remember at the end.
    private void TrackWindow()
    {
        if (Fullscreen || Raylib.IsWindowMinimized() || Raylib.IsWindowMaximized()) return;
        if (Raylib.IsWindowResized()) _windowed = Logical(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _position = WindowCorner();
    }

    private void UpdateScreen()
    {
        var screen = World.Screen;
        // A replay's game sees the screen it was recorded on, so that its pointer lands where it landed then.
        if (_replay is null)
        {
            // The world sees the framebuffer's pixels; the pointer is scaled to them (RaylibInput).
            screen.Width = Raylib.GetRenderWidth();
            screen.Height = Raylib.GetRenderHeight();
            var dpiScale = Raylib.GetWindowScaleDPI();
            float density = _options.UiScale is > 0f and var forced ? forced : dpiScale.X > 0f ? dpiScale.X : 1f;
            screen.Dpi = 96f * density;
        }
        screen.Visible = !Raylib.IsWindowMinimized() && !Raylib.IsWindowHidden();
    }

    public void Dispose()
    {
        if (!IsOpen) return;
        Watcher?.Dispose();
        _awake?.Dispose();
        _awake = null;
        Problems.Detach(World);
        _sound?.Dispose();
        Audio.Dispose();
        Scene?.Dispose();
        Fonts?.Dispose();
        Overlay?.UnloadSprites();
        Scene = null;
        Overlay = null;
        Fonts = null;
        Raylib.CloseWindow();
        DisplayLoss.Stop(this);
        RaylibLog.Detach(World.Log);
        IsOpen = false;
    }

    /// <summary>
    /// Raised when the display goes away under the window, just before the process ends (the display library
    /// ends it; nothing after this runs). The log has said so already; a handler finishes what must not be lost.
    /// </summary>
    public event Action? DisplayLost;

    internal void OnDisplayLost() => DisplayLost?.Invoke();
}

