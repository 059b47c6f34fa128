using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A component that can be put back to its start state by a puzzle restart. The board calls every one of
/// them in the scene, active or not, highest priority first.
/// </summary>
public abstract class TamRewind : Component
{
    /// <summary>Puts the component back to its start state.</summary>
    public abstract void Rewind();

    /// <summary>The place in the restart order: higher goes first. Tiles are 100, characters −10.</summary>
    public virtual int GetRewindPriority() => 0;

    /// <summary>
    /// Puts a transform back under a recorded parent (at the top level when that is gone), keeping its world
    /// pose, then gives it the recorded local position and Euler angles.
    /// </summary>
    protected static void RestorePose(Transform t, Transform? parent, Vector3 localPosition, Vector3 localEulers)
    {
        t.SetParent(parent.IsAlive() ? parent : null, keepWorldPose: true);
        t.LocalPosition = localPosition;
        t.LocalEulerAngles = localEulers;
    }
}

/// <summary>Fires an event at a chosen place in the restart order.</summary>
public sealed class TamRewindEvent : TamRewind
{
    public int m_Priority;
    public BoundEvent m_Action = new();

    public override void Rewind() => m_Action.Invoke(Log);

    public override int GetRewindPriority() => m_Priority;
}

/// <summary>Restores a transform's parent and local pose and scale, as recorded when the scene started.</summary>
public sealed class TamRewindTransform : TamRewind
{
    public Transform? m_Transform;
    public int m_Priority;

    [NonSerialized] public Transform? m_Parent;
    [NonSerialized] public Vector3 m_Position;
    [NonSerialized] public Vector3 m_Euler;
    [NonSerialized] public Vector3 m_Scale;

    private Transform Target => m_Transform.IsAlive() ? m_Transform : Transform;

    protected override void OnCreate()
    {
        var t = Target;
        m_Parent = t.Parent;
        m_Position = t.LocalPosition;
        m_Euler = t.LocalEulerAngles;
        m_Scale = t.LocalScale;
    }

    public override void Rewind()
    {
        var t = Target;
        RestorePose(t, m_Parent, m_Position, m_Euler);
        t.LocalScale = m_Scale;
    }

    public override int GetRewindPriority() => m_Priority;
}

/// <summary>Places its own object onto another transform when told to; optionally hidden at start and on restart.</summary>
public sealed class TamPlacement : TamRewind
{
    [Flags]
    public enum Aspects
    {
        SHOW = 1,
        POSITION = 2,
        ROTATION = 4,
        SCALE = 8,
        PARENT = 16,
    }

    public Transform? m_Transform;
    public bool m_StartHidden;
    public Aspects m_Aspects = Aspects.SHOW | Aspects.POSITION;
    public BoundEvent m_OnPlace = new();

    protected override void OnCreate()
    {
        if (m_StartHidden) Object.SetActive(false);
    }

    [ContentCallable]
    public void Place(Transform t)
    {
        if (!t.IsAlive())
        {
            Log.Error("Transform not available from: " + this, this);
            return;
        }
        var own = Transform;
        if ((m_Aspects & Aspects.SHOW) != 0) Object.SetActive(true);
        if ((m_Aspects & Aspects.POSITION) != 0) own.Position = t.Position;
        if ((m_Aspects & Aspects.ROTATION) != 0) own.Rotation = t.Rotation;
        if ((m_Aspects & Aspects.SCALE) != 0) own.LocalScale = t.LocalScale;
        if ((m_Aspects & Aspects.PARENT) != 0) own.SetParent(t.Parent, keepWorldPose: true);
        m_OnPlace.Invoke(Log);
    }

    public override void Rewind()
    {
        if (m_StartHidden) Object.SetActive(false);
    }
}
