using System.Numerics;

namespace Tamtiles.Engine;

public sealed partial class Physics
{
    /// <summary>Shapes closer than this count as touching, so a body resting on the ground stays in contact.</summary>
    internal const float ContactSkin = 1e-3f;

    private struct Entry
    {
        public Collider Collider;
        public Shape Shape;
        public Bounds Bounds;
        public Rigidbody? Body;
        public bool Trigger;
        // The shape is the one the last step found (the collider stood still since).
        public bool Still;
    }

    private struct Contact
    {
        public Collider A, B;
        public Rigidbody? BodyA, BodyB;
        public bool Trigger;
        public int Stamp;
        public Vector3 Point;
    }

    private Entry[] _entries = Array.Empty<Entry>();
    private int _entryCount;
    private readonly List<Contact> _contacts = new();
    // Contacts that began or ended in this step, in the order found.
    private readonly List<(bool Enter, Contact Contact)> _pending = new();
    private int _stamp;
    private readonly BroadPhase _broad = new();
    // Where each current contact sits in _contacts, by ContactKey.
    private readonly Dictionary<long, int> _contactIndex = new(KeyMixer.Instance);

    // Ids are positive ints: the lower id in the high half, the trigger flag in the free bit below it.
    private static long ContactKey(int a, int b, bool trigger) => ((long)a << 32) | (trigger ? 1L << 31 : 0L) | (uint)b;

    // A long's own hash folds its halves together, which for pairs of nearby ids piles keys into few buckets.
    private sealed class KeyMixer : IEqualityComparer<long>
    {
        public static readonly KeyMixer Instance = new();
        public bool Equals(long x, long y) => x == y;
        public int GetHashCode(long key) => (int)((ulong)(key * unchecked((long)0x9E3779B97F4A7C15)) >> 32);
    }

    /// <summary>One physics step: rigid bodies move, then contacts are found and reported.</summary>
    private void Step()
    {
        _stamp++;
        _pending.Clear();
        Snapshot();
        if (_bodies.Count > 0 && StepBodies(World.Time.FixedDeltaTime))
        {
            // Only colliders that belong to a body can have moved (with their own body or one above it).
            for (int i = 0; i < _entryCount; i++)
                if (_entries[i].Body is not null) RefreshEntry(ref _entries[i]);
        }
        MarkStill();
        FindTriggerContacts();
        EndStaleContacts();
        try { Dispatch(); }
        finally { _pending.Clear(); }
    }

    private void Snapshot()
    {
        if (_entries.Length < _colliders.Count) _entries = new Entry[Math.Max(_colliders.Count, _entries.Length * 2)];
        _entryCount = _colliders.Count;
        for (int i = 0; i < _entryCount; i++)
        {
            var c = _colliders[i];
            ref var e = ref _entries[i];
            e.Collider = c;
            e.Shape = c.GetShape();
            e.Bounds = e.Shape.Bounds;
            e.Body = c.AttachedRigidbody;
            e.Trigger = c.m_IsTrigger;
        }
        for (int i = _entryCount; i < _entries.Length && _entries[i].Collider is not null; i++) _entries[i] = default;
    }

    // Compares each shape with the one the collider had in the last step, and keeps this step's for the next.
    private void MarkStill()
    {
        int last = _stamp - 1;
        for (int i = 0; i < _entryCount; i++)
        {
            ref var e = ref _entries[i];
            var c = e.Collider;
            e.Still = c.StepOwner == this && c.StepStamp == last && Shape.Same(c.StepShape, e.Shape);
            c.StepShape = e.Shape;
            c.StepStamp = _stamp;
            c.StepOwner = this;
        }
    }

    private void RefreshEntry(ref Entry e)
    {
        e.Shape = e.Collider.GetShape();
        e.Bounds = e.Shape.Bounds;
    }

    // ---- contacts ----

    private void Touch(Collider a, Collider b, Rigidbody? bodyA, Rigidbody? bodyB, bool trigger, Vector3 point)
    {
        if (a.PhysicsId > b.PhysicsId)
        {
            (a, b) = (b, a);
            (bodyA, bodyB) = (bodyB, bodyA);
        }
        if (Renew(a, b, trigger)) return;
        var contact = new Contact { A = a, B = b, BodyA = bodyA, BodyB = bodyB, Trigger = trigger, Stamp = _stamp, Point = point };
        _contactIndex[ContactKey(a.PhysicsId, b.PhysicsId, trigger)] = _contacts.Count;
        _contacts.Add(contact);
        _pending.Add((true, contact));
    }

    /// <summary>Marks a current contact as still touching in this step; false when there is none.</summary>
    private bool Renew(Collider a, Collider b, bool trigger)
    {
        int lo = Math.Min(a.PhysicsId, b.PhysicsId), hi = Math.Max(a.PhysicsId, b.PhysicsId);
        if (!_contactIndex.TryGetValue(ContactKey(lo, hi, trigger), out int at)) return false;
        ref var c = ref System.Runtime.InteropServices.CollectionsMarshal.AsSpan(_contacts)[at];
        c.Stamp = _stamp;
        return true;
    }

    private void FindTriggerContacts()
    {
        _broad.Begin(_entryCount);
        for (int i = 0; i < _entryCount; i++) _broad.Add(_entries[i].Bounds, _entries[i].Trigger);
        _broad.Find();
        // In index order, as a test of every pair would find them.
        foreach (var (i, j) in _broad.Pairs)
        {
            ref var p = ref _entries[i];
            ref var q = ref _entries[j];
            if (p.Collider.Object == q.Collider.Object || (p.Body is not null && p.Body == q.Body)) continue;
            // Two shapes that met in the last step and have not changed since meet again: the exact test
            // would give what it gave then. On a board at rest that is nearly every pair.
            if (p.Still && q.Still && Renew(p.Collider, q.Collider, trigger: true)) continue;
            if (!Shape.OverlapExact(p.Shape, q.Shape)) continue;
            Touch(p.Collider, q.Collider, p.Body, q.Body, trigger: true, Vector3.Zero);
        }
    }

    private void EndStaleContacts()
    {
        int kept = 0;
        for (int i = 0; i < _contacts.Count; i++)
        {
            var c = _contacts[i];
            if (c.Stamp == _stamp)
            {
                if (kept != i) _contactIndex[ContactKey(c.A.PhysicsId, c.B.PhysicsId, c.Trigger)] = kept;
                _contacts[kept++] = c;
            }
            else
            {
                _contactIndex.Remove(ContactKey(c.A.PhysicsId, c.B.PhysicsId, c.Trigger));
                _pending.Add((false, c));
            }
        }
        if (kept < _contacts.Count) _contacts.RemoveRange(kept, _contacts.Count - kept);
    }

    // Exits first, then enters: an object that crosses from one zone into another leaves before it arrives.
    private void Dispatch()
    {
        for (int pass = 0; pass < 2; pass++)
        {
            bool enter = pass == 1;
            for (int i = 0; i < _pending.Count; i++)
            {
                var (isEnter, c) = _pending[i];
                if (isEnter != enter) continue;
                Notify(c, c.A, c.BodyA, c.B, enter);
                Notify(c, c.B, c.BodyB, c.A, enter);
            }
        }
    }

    private void Notify(in Contact c, Collider self, Rigidbody? body, Collider other, bool enter)
    {
        var first = self.Object;
        if (!first.IsDestroyed) NotifyObject(first, c, other, enter);
        if (body is not null && !body.IsDestroyed && body.Object != first && !body.Object.IsDestroyed) NotifyObject(body.Object, c, other, enter);
    }

    private void NotifyObject(SceneObject obj, in Contact c, Collider other, bool enter)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            if (!comp.IsActiveAndEnabled) continue;
            try
            {
                if (c.Trigger)
                {
                    if (comp is not ITriggerListener t) continue;
                    if (enter) t.OnTriggerEnter(other);
                    else t.OnTriggerExit(other);
                }
                else
                {
                    if (comp is not ICollisionListener l) continue;
                    if (enter) l.OnCollisionEnter(other, c.Point);
                    else l.OnCollisionExit(other);
                }
            }
            catch (Exception e)
            {
                World.ReportException(e, comp, c.Trigger ? (enter ? "OnTriggerEnter" : "OnTriggerExit") : (enter ? "OnCollisionEnter" : "OnCollisionExit"));
            }
        }
    }

    // ---- rigid bodies ----

    /// <summary>Moves every dynamic body one step; true when any moved.</summary>
    private bool StepBodies(float dt)
    {
        bool movedAny = false;
        for (int bi = 0; bi < _bodies.Count; bi++)
        {
            var body = _bodies[bi];
            if (body.m_IsKinematic || !body.IsActiveAndEnabled) continue;
            var v = body.Velocity;
            if (body.m_UseGravity) v += Gravity * dt;
            float drag = Collider.Size(body.m_Drag);
            if (drag > 0f) v /= 1f + drag * dt;

            var delta = v * dt;
            float length = delta.Length();
            if (length > 0f && float.IsFinite(length))
            {
                // A fast body must not pass through a thin surface between two steps: its shapes' centres
                // stop where they would cross one, and the push-out below sets them on its outside.
                var direction = delta / length;
                float allowed = length;
                for (int i = 0; i < _entryCount; i++)
                {
                    ref var own = ref _entries[i];
                    if (own.Body != body || own.Trigger) continue;
                    for (int j = 0; j < _entryCount; j++)
                    {
                        ref var other = ref _entries[j];
                        if (!IsObstacleFor(other, body)) continue;
                        if (other.Shape.Raycast(own.Shape.Center, direction, allowed, out float t, out _) && t < allowed) allowed = t;
                    }
                }
                body.Transform.Position += direction * allowed;
                movedAny = true;
                RefreshOwn(body);
            }

            for (int pass = 0; pass < 3; pass++)
            {
                bool pushed = false;
                for (int i = 0; i < _entryCount; i++)
                {
                    if (_entries[i].Body != body || _entries[i].Trigger) continue;
                    for (int j = 0; j < _entryCount; j++)
                    {
                        ref var other = ref _entries[j];
                        if (!IsObstacleFor(other, body)) continue;
                        ref var own = ref _entries[i];
                        if (!own.Bounds.Expanded(ContactSkin).Intersects(other.Bounds)) continue;
                        if (!Penetration(own.Shape, other.Shape, out var normal, out float depth, out var point)) continue;
                        Touch(own.Collider, other.Collider, body, other.Body, trigger: false, point);
                        if (depth <= 0f) continue;
                        body.Transform.Position += normal * depth;
                        float into = Vector3.Dot(v, normal);
                        if (into < 0f) v -= normal * into;
                        pushed = true;
                        movedAny = true;
                        RefreshOwn(body);
                    }
                }
                if (!pushed) break;
            }
            body.Velocity = v;
        }
        return movedAny;
    }

    private static bool IsObstacleFor(in Entry e, Rigidbody body) => !e.Trigger && e.Body != body && e.Collider.Object != body.Object;

    private void RefreshOwn(Rigidbody body)
    {
        for (int i = 0; i < _entryCount; i++)
            if (_entries[i].Body == body) RefreshEntry(ref _entries[i]);
    }

    /// <summary>
    /// How far a body's shape reaches into another shape, along the other's outward normal at the contact
    /// point; false when they are more than <see cref="ContactSkin"/> apart. Exact for round body shapes; a
    /// box body is measured against the other's surface plane nearest its centre.
    /// </summary>
    internal static bool Penetration(in Shape body, in Shape other, out Vector3 normal, out float depth, out Vector3 point)
    {
        var p = body.IsBox ? body.Center : body.NearestCorePoint(other);
        var q = other.ClosestPoint(p);
        normal = q != p ? MathX.SafeNormalize(p - q, 1e-12f) : Vector3.Zero;
        if (normal != Vector3.Zero) point = q;
        else point = other.SurfacePoint(p, out normal);
        depth = Vector3.Dot(normal, point) - body.MinAlong(normal);
        return depth > -ContactSkin;
    }
}
