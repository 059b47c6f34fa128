using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The pirate's pace among the jungle's creatures: at its own pace, at half of it while one of the chickens is
/// frightened (they scatter under its feet), and standing still while one of the Marlos is busy eating (locked
/// and not asleep).
/// </summary>
/// <remarks>
/// Its own pace is the walking speed the pirate has before its first frame. It sets the speed every frame and
/// keeps no state of its own, so a restart needs nothing of it.
/// </remarks>
public sealed class TamPuzzleJungle06 : Component
{
    public TamCharacterPirate? m_Pirate;
    public TamCharacterChicken?[] m_Chickens = Array.Empty<TamCharacterChicken?>();
    public TamCharacterMarlo?[] m_Marlos = Array.Empty<TamCharacterMarlo?>();

    /// <summary>The pirate's own walking speed.</summary>
    [NonSerialized] public float m_Pace = 0.5f;

    protected override void OnCreate()
    {
        if (!m_Pirate.IsAlive()) Log.Error($"{this}: the script has no pirate (m_Pirate); nothing sets its pace.", this);
        else m_Pace = m_Pirate.movementSpeed;
    }

    protected override void OnUpdate()
    {
        if (!m_Pirate.IsAlive()) return;
        float speed = m_Pace;
        foreach (var chicken in m_Chickens)
            if (chicken.IsAlive() && chicken.isDisturbed) { speed = m_Pace * 0.5f; break; }
        foreach (var marlo in m_Marlos)
            if (marlo.IsAlive() && marlo.isLocked && !Asleep(marlo)) { speed = 0f; break; }
        m_Pirate.movementSpeed = speed;
    }

    private static bool Asleep(TamCharacterMarlo marlo) => marlo.m_Sleeping.IsAlive() ? marlo.m_Sleeping.Get() : marlo.isSleeping;
}
