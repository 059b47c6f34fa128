namespace Tamtiles.Engine;

/// <summary>
/// What the game may ask of the window it runs in (the desktop host provides it as a service; headless runs
/// have none, and settings that need it are then only stored).
/// </summary>
public interface IWindowControl
{
    bool Fullscreen { get; set; }

    /// <summary>The window's size when it is not full screen.</summary>
    (int Width, int Height) WindowSize { get; }

    void SetWindowSize(int width, int height);

    /// <summary>The size of the screen the window is on, in the units of <see cref="WindowSize"/>; (0, 0) when it is not known.</summary>
    (int Width, int Height) ScreenSize { get; }

    /// <summary>
    /// Shadow quality and antialiasing from the next frame on (<see cref="ShadowQuality.Auto"/> and null
    /// follow the graphics renderer). Antialiasing can only be turned on where the window was opened with it.
    /// </summary>
    void SetPictureQuality(ShadowQuality shadows, bool? antialiasing);

    /// <summary>Ends the run at the end of the frame.</summary>
    void Quit();

    /// <summary>
    /// Screen-space ambient occlusion on, off, or (null) as the graphics renderer suits: off on a software
    /// renderer. Windows without the pass ignore it.
    /// </summary>
    void SetAmbientOcclusion(bool? on) { }

    /// <summary>
    /// Frame pacing: at most <paramref name="framesPerSecond"/> frames a second (0: no limit), and whether to
    /// wait for the display's refresh. A window run for measuring keeps vsync off whatever is asked.
    /// </summary>
    void SetFramePacing(int framesPerSecond, bool vsync) { }

    /// <summary>Keeps the screen from dimming or sleeping while the game runs (true), or lets it (false).</summary>
    void KeepScreenAwake(bool awake) { }
}
