using System.Numerics;

namespace Tamtiles.Engine;

/// <summary>
/// Implemented by components that want to hear when a trigger collider starts or stops overlapping another
/// collider. Both sides hear it: the components on each collider's object and, when the collider belongs to
/// a rigid body on another object, those on the body's object. Only active, enabled components are called.
/// </summary>
public interface ITriggerListener
{
    void OnTriggerEnter(Collider other);

    void OnTriggerExit(Collider other);
}

/// <summary>
/// Implemented by components that want to hear when a moving rigid body touches a solid collider. Both sides
/// hear it, as for <see cref="ITriggerListener"/>; <paramref name="point"/> is on the surface that was hit.
/// </summary>
public interface ICollisionListener
{
    void OnCollisionEnter(Collider other, Vector3 point);

    void OnCollisionExit(Collider other) { }
}
