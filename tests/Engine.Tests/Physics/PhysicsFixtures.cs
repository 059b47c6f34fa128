/*
 * Shared helpers for the physics tests: a listener component that logs contacts, and short
 * builders, steppers and tolerant asserts. A test builds objects with Phys, attaches journals with
 * Listen, advances with Steps and compares the list. When several listeners write into one list,
 * its order shows the order of calls across objects, each entry reading as listener, verb, other.
 */
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Engine.Tests.Physics;

/// <summary>Writes every trigger and collision call it hears into a shared journal.</summary>
public sealed class ContactJournal : Component, ITriggerListener, ICollisionListener
{
    /// <summary>
    /// While this is null no entries are written, but lastPoint is still updated.
    /// </summary>
    public List<string>? journal;
    public bool throwOnEnter;
    public Vector3 lastPoint;

    public void OnTriggerEnter(Collider other)
    {
        journal?.Add($"{Name} enter {other.Name}");
        // Thrown after the entry is written, so the journal shows the call even when the listener
        // fails.
        if (throwOnEnter) throw new InvalidOperationException("listener failed");
    }

    public void OnTriggerExit(Collider other) => journal?.Add($"{Name} exit {other.Name}");

    public void OnCollisionEnter(Collider other, Vector3 point)
    {
        journal?.Add($"{Name} hit {other.Name}");
        lastPoint = point;
    }

    public void OnCollisionExit(Collider other) => journal?.Add($"{Name} left {other.Name}");
}

internal static class Phys
{
    /// <summary>
    /// The pose is local to the parent, if there is one. Rotation or scale left out keeps the value
    /// of a new object.
    /// </summary>
    public static SceneObject Obj(World w, string name, Vector3 position, Vector3? euler = null, Vector3? scale = null, Transform? parent = null)
    {
        var o = w.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        if (euler is Vector3 e) o.Transform.LocalEulerAngles = e;
        if (scale is Vector3 s) o.Transform.LocalScale = s;
        return o;
    }

    public static BoxCollider Box(World w, string name, Vector3 position, Vector3? size = null, Vector3? euler = null, Vector3? scale = null)
    {
        var c = Obj(w, name, position, euler, scale).AddComponent<BoxCollider>();
        c.m_Size = size ?? Vector3.One;
        return c;
    }

    public static SphereCollider Sphere(World w, string name, Vector3 position, float radius = 0.5f)
    {
        var c = Obj(w, name, position).AddComponent<SphereCollider>();
        c.m_Radius = radius;
        return c;
    }

    /// <summary>Adds a journal to an object, writing into <paramref name="journal"/>.</summary>
    public static ContactJournal Listen(Component on, List<string> journal)
    {
        var j = on.Object.AddComponent<ContactJournal>();
        j.journal = journal;
        return j;
    }

    /// <summary>Steps whole physics steps: one frame of exactly one fixed step each.</summary>
    public static void Steps(World w, int count = 1)
    {
        // A frame exactly as long as the fixed step leaves no remainder to build up over many
        // frames.
        for (int i = 0; i < count; i++) w.Step(w.Time.FixedDeltaTime);
    }

    /// <summary>
    /// The limit itself fails, and so does NaN, because a comparison with NaN is false.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    public static void Near(float expected, float actual, float eps = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < eps, $"expected {expected}, got {actual}");

    public static bool Finite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
