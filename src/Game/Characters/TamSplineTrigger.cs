using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// An event at a point of the spline on the same object, fired when a walker passes that point in the
/// trigger's direction. Several may sit on one spline; walkers try them in component order after every change
/// of their position on the spline.
/// </summary>
public sealed class TamSplineTrigger : TamRewind
{
    /// <summary>The trigger point as a normalised spline parameter.</summary>
    public float m_SplineT = 0.5f;

    /// <summary>True: fires when passed toward T = 1; false: when passed toward T = 0.</summary>
    public bool m_Direction = true;

    /// <summary>When set, only this walker fires the trigger.</summary>
    public SceneObject? m_SpecificTarget;

    /// <summary>When set, the trigger fires only while the value is above 0, and each firing takes 1 off.</summary>
    public RyIntegerAsset? m_TriggerCount;

    /// <summary>When set, the trigger fires only while its value equals <see cref="m_ConditionValue"/>.</summary>
    public RyBooleanAsset? m_Condition;

    public bool m_ConditionValue = true;

    /// <summary>A restart reverts <see cref="m_TriggerCount"/> and <see cref="m_Condition"/>.</summary>
    public bool m_Rewind = true;

    /// <summary>When it fires through <see cref="ExecuteTriggers"/>, the triggers after it are not tried in that step.</summary>
    public bool m_IgnoreLowerTriggers;

    public BoundEvent m_Event = new();

    protected override void OnCreate()
    {
        if (m_Event.Count == 0) Log.Error("The spline trigger has no event (m_Event); passing it does nothing.", this);
        if (!GetComponent<SplineContainer>().IsAlive()) Log.Error("The spline trigger is not on a spline's object; no walker will pass it.", this);
        Revert();
    }

    public override void Rewind()
    {
        if (m_Rewind) Revert();
    }

    private void Revert()
    {
        if (m_TriggerCount.IsAlive()) m_TriggerCount.Revert(this);
        if (m_Condition.IsAlive()) m_Condition.Revert(this);
    }

    /// <summary>
    /// Fires the trigger when a move along the spline from <paramref name="oldT"/> to <paramref name="newT"/>
    /// passes its point in its direction and its conditions hold; true when it fired.
    /// </summary>
    /// <remarks>
    /// Toward T = 1 it fires for OldT &lt; point ≤ NewT, toward T = 0 for NewT ≤ point &lt; OldT, so a walker that
    /// stops exactly on the point fires it once and not again when it walks on.
    /// </remarks>
    public bool Execute(float oldT, float newT, SceneObject? target)
    {
        if (!Enabled || IsDestroyed) return false;
        if (m_SpecificTarget is not null && m_SpecificTarget != target) return false;
        if (m_Condition.IsAlive() && m_Condition.Get() != m_ConditionValue) return false;
        if (m_TriggerCount.IsAlive() && m_TriggerCount.Get() <= 0) return false;

        bool passed = m_Direction
            ? oldT < m_SplineT && m_SplineT <= newT
            : newT <= m_SplineT && m_SplineT < oldT;
        if (!passed) return false;

        m_Event.Invoke(Log);
        if (m_TriggerCount.IsAlive()) m_TriggerCount.Subtract(1);
        return true;
    }

    /// <summary>
    /// Tries every enabled trigger of a list in order; stops after the first one that fired and ignores the
    /// triggers after it.
    /// </summary>
    public static void ExecuteTriggers(TamSplineTrigger?[]? triggers, float prev, float next, SceneObject? target)
    {
        if (triggers is null) return;
        for (int i = 0; i < triggers.Length; i++)
        {
            var trigger = triggers[i];
            if (!trigger.IsAlive() || !trigger.Enabled) continue;
            if (trigger.Execute(prev, next, target) && trigger.m_IgnoreLowerTriggers) return;
        }
    }
}
