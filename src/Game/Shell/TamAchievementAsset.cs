using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>An achievement; progress reports go to the scene-independent achievement manager.</summary>
public sealed class TamAchievementAsset : Asset
{
    public string m_IdApple = "";
    public string m_IdGoogle = "";
    public string m_IdSteam = "";
    public string m_Title = "";
    public string m_Achieved = "";
    public string m_NotAchieved = "";
    public int m_Points;
    public bool m_Progression;
    public bool m_Secret;

    public void Complete() => Progress(1);

    public void Progress(double progress)
    {
        var manager = World.Find<TamAchievementManager>();
        manager?.Progress(this, progress);
    }
}

/// <summary>Receives achievement reports for the whole run; lives across scene loads.</summary>
public sealed class TamAchievementManager : Component
{
    [NonSerialized] public bool m_Authenticated;

    /// <summary>Reports so far, for the shell and tests: achievement id and the last percentage.</summary>
    public IReadOnlyDictionary<string, double> reported => _reported;

    private readonly Dictionary<string, double> _reported = new();

    public void Progress(TamAchievementAsset asset, double progress)
    {
        if (!asset.IsAlive()) return;
        double percent = Math.Clamp(progress, 0, 1) * 100.0;
        _reported[asset.m_IdGoogle] = percent;
        Log.Info($"Achievement {asset.m_Title} <color=green>{percent:0.#}%</color>", asset);
    }
}
