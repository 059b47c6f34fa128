using System.Globalization;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>An achievement; progress reports go to the scene-independent achievement manager.</summary>
public sealed class TamAchievementAsset : Asset
{
    /// <summary>The achievement's picture: a PNG in content.</summary>
    public string m_Icon = "";
    public string m_IdApple = "";
    /// <summary>The identifier reported to the games service.</summary>
    public string m_IdGoogle = "";
    public string m_IdSteam = "";
    public string m_Title = "";
    /// <summary>The description once it is earned.</summary>
    public string m_Achieved = "";
    /// <summary>The description until it is earned.</summary>
    public string m_NotAchieved = "";
    public int m_Points;
    /// <summary>Reported in steps (shown with a progress bar).</summary>
    public bool m_Progression;
    /// <summary>Hidden until earned.</summary>
    public bool m_Secret;

    public void Complete() => Progress(1);

    public void Progress(double progress)
    {
        var manager = World.Find<TamAchievementManager>();
        if (manager.IsAlive()) manager.Progress(this, progress);
    }

    protected override void OnLoaded()
    {
        if (m_IdGoogle.Length == 0) Log.Error($"{Path}: the achievement has no identifier (m_IdGoogle); its progress cannot be reported.", this);
    }
}

/// <summary>
/// Signs the player in to the games service when the game starts and forwards every achievement report to
/// it. One for the whole run: it lives on an object kept across scene loads.
/// </summary>
public sealed class TamAchievementManager : Component
{
    /// <summary>Every achievement the game has, so the service can show them.</summary>
    public TamAchievementAsset?[] m_Achievements = Array.Empty<TamAchievementAsset?>();

    [NonSerialized] public bool m_Authenticated;

    [NonSerialized] private IGamesService? _service;

    protected override void OnStart()
    {
        _service = LocalGamesService.Of(World);
        foreach (var a in m_Achievements)
        {
            if (!a.IsAlive() || a.m_IdGoogle.Length == 0) continue;
            _service.Describe(new GamesServiceAchievement(a.m_IdGoogle, a.m_Title, a.m_Achieved, a.m_NotAchieved, a.m_Icon, a.m_Secret, a.m_Progression));
        }
        _service.Authenticate(ProcessAuthentication);
    }

    private void ProcessAuthentication(bool success)
    {
        m_Authenticated = success;
        if (success) Log.Info("Achievement system <color=green>authenticated</color>", this);
        else Log.Info("Achievement system <color=red>failed to authenticate</color>!", this);
    }

    /// <summary>Reports a fraction from 0 to 1; values within a thousandth of either end snap to it.</summary>
    public void Progress(TamAchievementAsset asset, double progress)
    {
        if (!asset.IsAlive()) return;
        double value = progress < 0.001 ? 0 : progress > 0.999 ? 1 : progress;
        string shown = value.ToString(CultureInfo.InvariantCulture);
        Log.Info($"Achievement Progress: <color=yellow>{asset}</color> = {shown}", asset);
        if (!m_Authenticated || _service is null) return;
        _service.ReportProgress(asset.m_IdGoogle, value * 100.0, ok =>
        {
            if (ok) Log.Info($"Successfully reported progress: {asset} {shown}", asset);
            else Log.Info($"Failed to report achievement: {asset}", asset);
        });
    }

    public void ShowUserInterface() => ShowUserInterface(0f);

    /// <summary>Opens the achievements screen; the desktop's own screen leaves that share of the window's left side in sight.</summary>
    public void ShowUserInterface(float leaveLeft)
    {
        var service = _service ?? LocalGamesService.Of(World);
        if (service is LocalGamesService local) local.LeaveLeft = leaveLeft;
        service.ShowAchievements();
    }

    /// <summary>Kept for the service's set-up tools; the game never resets achievements.</summary>
    public void ResetAll() { }
}

/// <summary>Makes sure the achievement manager exists (the first scene that has one makes it) and opens the achievements screen.</summary>
public sealed class TamAchievements : Component
{
    /// <summary>The template that carries the manager.</summary>
    public ObjectTemplate? m_Prefab;

    [NonSerialized] public TamAchievementManager? m_Manager;

    protected override void OnCreate()
    {
        m_Manager = World.Find<TamAchievementManager>();
        if (m_Manager.IsAlive()) return;
        if (m_Prefab is null)
        {
            Log.Error("TamAchievements has no manager template (m_Prefab); achievements are not reported.", this);
            return;
        }
        var instance = World.Instantiate(m_Prefab);
        if (instance is null) return;
        instance.Name = "Achievements";
        World.KeepAcrossLoads(instance);
        m_Manager = World.Find<TamAchievementManager>();
    }

    /// <summary>Share of the window's left side the achievements screen leaves in sight (0: it covers the window).</summary>
    public float m_LeaveLeft;

    public void ShowUserInterface()
    {
        if (m_Manager.IsAlive()) m_Manager.ShowUserInterface(m_LeaveLeft);
    }
}
