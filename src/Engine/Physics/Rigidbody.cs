using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// A simple moving body: each physics step it falls under <see cref="Physics.Gravity"/> (when
/// <see cref="m_UseGravity"/>), slows by <see cref="m_Drag"/>, moves its transform by its velocity and is
/// pushed out of the solid colliders it runs into, losing the part of its velocity that points into them.
/// Its shape is every solid collider on its object and below it (down to another body). There is no
/// rotation, bounce or stacking. A kinematic body does not move by itself: code moves its transform, and
/// bodies that run into it treat it as fixed.
/// </summary>
public sealed class Rigidbody : Component
{
    public bool m_UseGravity = true;
    public bool m_IsKinematic;
    /// <summary>Velocity lost per second, as a fraction: the velocity is divided by (1 + drag × step) each step.</summary>
    public float m_Drag;

    /// <summary>Units per second, in world space.</summary>
    public Vector3 Velocity { get; set; }

    protected internal override void OnEnable() => World.Physics.Register(this);

    protected internal override void OnDisable() => World.Physics.Unregister(this);
}
