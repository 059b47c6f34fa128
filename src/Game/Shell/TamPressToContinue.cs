using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// Moves on to the next scene of the build list when the player clicks, taps, presses a key or a gamepad's
/// confirm or start button, through the scene's flow (a fade to black first); the prompt label pulses gently
/// while it waits.
/// </summary>
public sealed class TamPressToContinue : Component
{
    /// <summary>The prompt ("Click or press a key"); optional.</summary>
    public ScreenText? m_Prompt;
    /// <summary>Seconds before input counts, so a key held from before does not skip the scene.</summary>
    public float m_Delay = 0.5f;
    /// <summary>The scene's flow; found in the scene when not set.</summary>
    public TamScene? m_Scene;
    /// <summary>The scene a first start goes to instead of the next one (the opening story); empty for none.</summary>
    public Tamtiles.Framework.RyScene? m_FirstStart;

    /// <summary>The save file; a start without one is a first start.</summary>
    public const string SavePath = "Data/Save.txt";

    [NonSerialized] private float _elapsed;
    [NonSerialized] private bool _leaving;

    protected override void OnUpdate()
    {
        _elapsed += Time.UnscaledDeltaTime;
        if (m_Prompt.IsAlive()) m_Prompt.alpha = 0.8f + 0.2f * MathF.Cos(_elapsed * 2.5f);
        if (_leaving || _elapsed < m_Delay || !Pressed()) return;
        _leaving = true;
        var scenes = World.Scenes;
        int next = scenes.ActiveIndex + 1;
        if (next <= 0 || next >= scenes.BuildList.Count)
        {
            Log.Warning("There is no next scene to go to.", this);
            return;
        }
        if (!m_Scene.IsAlive()) m_Scene = World.Find<TamScene>();
        if (m_Scene.IsAlive() && IsFirstStart() && m_FirstStart is { path.Length: > 0 } first && scenes.IndexOf(first.path) >= 0)
            m_Scene.LoadSpecificScene(first);
        else if (m_Scene.IsAlive()) m_Scene.LoadNextScene();
        else scenes.Load(next);
    }

    /// <summary>No save file yet in the data folder (with no data folder, as in tools and tests, it is not a first start).</summary>
    public bool IsFirstStart() => World.GetService<DataFolder>() is { } folder && !File.Exists(Path.Combine(folder.Path, SavePath));

    private bool Pressed()
    {
        var input = InputSystem.Of(World);
        var keyboard = input.Keyboard;
        if (keyboard.AnyKeyPressedThisFrame && !keyboard.WasPressedThisFrame(Key.F11)) return true;
        if (input.Pointer.WasPressedThisFrame) return true;
        var pad = input.CurrentGamepad;
        return pad is not null && (pad.WasPressedThisFrame(GamepadButton.South) || pad.WasPressedThisFrame(GamepadButton.Start));
    }
}
