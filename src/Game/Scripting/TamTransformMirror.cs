using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Pulls another object toward its own pose by a blend value: 0 leaves the object free, 1 holds it on the
/// mirror, a value between pulls it that fraction of the remaining way every frame. The blend eases toward
/// its target at a fixed rate; scripts set the target with the Transform Mirror node.
/// </summary>
public sealed class TamTransformMirror : Component
{
    /// <summary>The object that is pulled.</summary>
    public RyComponentAsset? m_Child;
    /// <summary>The blend value to reach.</summary>
    public float m_Target;
    /// <summary>Blend change per second of game time.</summary>
    public float m_Speed = 1f;

    [NonSerialized] private float _lerp;

    public float target { get => m_Target; set => m_Target = value; }

    public float speed { get => m_Speed; set => m_Speed = value; }

    /// <summary>The current blend value.</summary>
    public float lerp { get => _lerp; set => _lerp = value; }

    protected override void OnCreate() => _lerp = m_Target;

    /// <summary>Sets the target and the blend value at once.</summary>
    [ContentCallable]
    public void Jump(float target)
    {
        m_Target = target;
        _lerp = target;
    }

    protected override void OnLateUpdate()
    {
        var child = m_Child.IsAlive() ? m_Child.Get() : null;
        if (!child.IsAlive()) return;
        _lerp = MoveTowards(_lerp, m_Target, m_Speed * Time.DeltaTime);
        float b = Math.Clamp(_lerp, 0f, 1f);
        if (!float.IsFinite(b)) return;
        var t = child.Transform;
        var mine = Transform;
        t.Position += b * (mine.Position - t.Position);
        t.Rotation = Quaternion.Lerp(t.Rotation, mine.Rotation, b);
        t.LocalScale = Vector3.Lerp(t.LocalScale, mine.LocalScale, b);
    }

    private static float MoveTowards(float current, float target, float maxStep)
    {
        if (!(maxStep > 0f)) return current;
        float d = target - current;
        return MathF.Abs(d) <= maxStep ? target : current + MathF.Sign(d) * maxStep;
    }
}
