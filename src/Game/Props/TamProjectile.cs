using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>Something a script can throw: aimed, lobbed or determinant. Every kind is put back by a restart.</summary>
public abstract class TamProjectile : TamRewind
{
    /// <summary>Throws it.</summary>
    [ContentCallable]
    public abstract void Launch();

    /// <summary>The seed of a component's own random numbers: the same for the same object in every run.</summary>
    protected int OwnSeed() => VisualEffect.StableHash(Transform.HierarchyPath + "/" + GetType().Name);
}

/// <summary>
/// A shape that aimed projectiles can hit. Its collider belongs in the layer general ray casts ignore
/// (<see cref="Physics.IgnoreRaycastLayer"/>), so that only the projectiles, testing targets one by one, meet it.
/// </summary>
public sealed class TamProjectileTarget : Component
{
    public const string LayerError = "Project target collider should be in the Ignore Raycast layer!";

    /// <summary>The shape that is hit; the collider on the target's own object when left empty.</summary>
    public Collider? m_Collider;
    /// <summary>Counts when an aimed projectile predicts its target.</summary>
    public bool m_Blocker = true;
    /// <summary>An aimed projectile that predicts this target turns to fly straight at it.</summary>
    public bool m_Redirect = true;
    /// <summary>Fired on every hit reported for this target.</summary>
    public BoundEvent m_HitEvent = new();

    protected override void OnCreate()
    {
        if (m_Collider is null) m_Collider = GetComponent<Collider>();
        if (m_Collider.IsAlive() && m_Collider.Layer != Physics.IgnoreRaycastLayer) Log.Error(LayerError, this);
    }

    /// <summary>Reports a hit: fires <see cref="m_HitEvent"/>.</summary>
    public void Hit() => m_HitEvent.Invoke(Log);
}

/// <summary>
/// Flies straight along its facing for its lifetime, turning at launch toward the first redirecting target
/// its flight line would meet, and reports hits on the targets of <see cref="m_Targets"/>. Launched once;
/// a restart makes it ready again.
/// </summary>
public sealed class TamProjectileAimed : TamProjectile
{
    /// <summary>Added to the prediction reach.</summary>
    public float m_Radius;
    public float m_LaunchSpeed = 10f;
    /// <summary>Linear slow-down in units per second squared.</summary>
    public float m_Drag;
    /// <summary>Constant acceleration added to the velocity.</summary>
    public Vector3 m_Force;
    /// <summary>Seconds of flight, also the prediction horizon.</summary>
    public float m_Lifetime = 1f;
    public float m_PredictionStep = 0.1f;
    /// <summary>The <see cref="TamProjectileTarget"/>s that can be hit.</summary>
    public RyCollectionAsset? m_Targets;
    /// <summary>Where prediction starts and which way it looks; the projectile itself when unset.</summary>
    public Transform? m_PredictSource;
    /// <summary>At the end of the flight go back to the start instead of hiding.</summary>
    public bool m_RewindOnExpire;

    [NonSerialized] public Ray m_HitRay;

    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEulers;
    private Routine? _flight;
    private TamProjectileTarget? _touching;

    /// <summary>Launched and not yet restarted.</summary>
    public bool isLaunched { get; private set; }

    /// <summary>In flight.</summary>
    public bool isMoving { get; private set; }

    protected override void OnCreate()
    {
        _parent = Transform.Parent;
        _localPosition = Transform.LocalPosition;
        _localEulers = Transform.LocalEulerAngles;
    }

    public override void Launch()
    {
        if (isLaunched) return;
        _flight = StartRoutine(LaunchFn());
    }

    private IEnumerator LaunchFn()
    {
        float timeLeft = m_Lifetime;
        isLaunched = true;
        isMoving = true;
        _touching = null;
        var position = Transform.Position;
        var velocity = Transform.Forward * m_LaunchSpeed;
        var source = m_PredictSource.IsAlive() ? m_PredictSource : Transform;
        var predicted = PredictTarget(source.Position, source.Forward);
        if (predicted is not null && predicted.m_Redirect)
            velocity = MathX.SafeNormalize(predicted.Transform.Position - position) * m_LaunchSpeed;

        while (true)
        {
            if (timeLeft <= 0f)
            {
                isMoving = false;
                _flight = null;
                if (m_RewindOnExpire) RestoreStart();
                else Object.SetActive(false);
                yield break;
            }
            float dt = Time.DeltaTime;
            timeLeft -= dt;
            m_HitRay = new Ray(position, MathX.SafeNormalize(velocity));
            var hit = RaycastTargets(m_HitRay, velocity.Length() * dt, false, out var hitPosition);
            if (hit is not null)
            {
                // One report per contact: a projectile held up by a target waits where it is, and the target
                // hears of it once, not every frame it waits.
                if (!ReferenceEquals(hit, _touching)) hit.Hit();
                _touching = hit;
                if (ReferenceEquals(hit, predicted))
                {
                    position = hitPosition;
                    Transform.Position = position;
                    timeLeft = 0f;
                }
            }
            else
            {
                _touching = null;
                Move(ref position, ref velocity, dt);
                Transform.Position = position;
            }
            if (velocity.LengthSquared() > 1e-5f) Transform.Rotation = Rotations.LookRotation(velocity);
            yield return null;
        }
    }

    private void Move(ref Vector3 position, ref Vector3 velocity, float dt)
    {
        position += velocity * dt;
        if (m_Drag > 0f)
        {
            float speed = velocity.Length();
            if (speed > 0f) velocity *= 1f - MathF.Min(m_Drag * dt / speed, 1f);
        }
        if (m_Force != Vector3.Zero) velocity += m_Force * dt;
    }

    /// <summary>The first blocking target the flight line from a point would meet within the lifetime, or none.</summary>
    public TamProjectileTarget? PredictTarget(Vector3 origin, Vector3 direction)
    {
        if (m_Targets is null) return null;
        var ray = new Ray(origin, direction.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(direction));
        float reach = m_LaunchSpeed * m_PredictionStep + m_Radius + 0.01f;
        // A step of no length would never end: nothing is predicted along it.
        if (!(m_PredictionStep > 0f)) return null;
        for (float timeLeft = m_Lifetime; timeLeft > 0f; timeLeft -= m_PredictionStep)
        {
            var hit = RaycastTargets(ray, reach, true, out _);
            if (hit is not null) return hit;
            ray = ray with { Origin = ray.Origin + ray.Direction * (m_LaunchSpeed * m_PredictionStep) };
        }
        return null;
    }

    /// <summary>The nearest target the ray hits within the distance (blockers only, if asked), and where.</summary>
    public TamProjectileTarget? RaycastTargets(Ray ray, float distance, bool onlyBlocking, out Vector3 hitPosition)
    {
        hitPosition = Vector3.Zero;
        if (m_Targets is null) return null;
        TamProjectileTarget? best = null;
        float nearest = float.PositiveInfinity;
        foreach (var c in m_Targets)
        {
            if (c is not TamProjectileTarget target || !target.IsAlive()) continue;
            if (onlyBlocking && !target.m_Blocker) continue;
            var collider = target.m_Collider;
            if (!collider.IsAlive() || !collider.Raycast(ray, out var hit, distance)) continue;
            if (hit.Distance < nearest)
            {
                nearest = hit.Distance;
                best = target;
                hitPosition = hit.Point;
            }
        }
        return best;
    }

    private void RestoreStart()
    {
        Object.SetActive(true);
        RestorePose(Transform, _parent, _localPosition, _localEulers);
        isLaunched = false;
        isMoving = false;
        _touching = null;
    }

    public override void Rewind()
    {
        // A shot still in the air ends with the play it belonged to.
        StopRoutine(_flight);
        _flight = null;
        RestoreStart();
        m_HitRay = default;
    }
}

/// <summary>
/// Thrown by simple physics (gravity, horizontal drag, spin) from its source; its hit rules decide what
/// it does when it meets a collider: stick there, vanish, or fly on, firing the rule's event.
/// </summary>
public sealed class TamProjectileLobbed : TamProjectile
{
    /// <summary>A hit rule.</summary>
    public sealed class HitEvent
    {
        /// <summary>Flies on after this hit.</summary>
        public bool m_PassThrough;
        /// <summary>Vanishes at this hit.</summary>
        public bool m_Expire;
        /// <summary>The colliders this rule tests; none: any collider in the world.</summary>
        public Collider?[] m_Colliders = Array.Empty<Collider?>();
        public BoundEvent m_Event = new();
    }

    public float m_Speed = 5f;
    /// <summary>Added to the ray reach; the rest point stands this far off the hit surface.</summary>
    public float m_Radius = 0.001f;
    /// <summary>Seconds of flight before it vanishes.</summary>
    public float m_ExpireTime = 3f;
    public float m_GravityScale = 1f;
    /// <summary>Horizontal drag per second.</summary>
    public float m_Drag;
    /// <summary>Spin in degrees per second, drawn in [x, y] at launch.</summary>
    public Vector2 m_SpinRange;
    /// <summary>Shown while launched.</summary>
    public SceneObject? m_Visual;
    /// <summary>Launch point and direction.</summary>
    public Transform? m_Source;
    public HitEvent[] m_HitEvents = Array.Empty<HitEvent>();

    [NonSerialized] public Ray m_HitRay;

    private Transform? _parent;
    private Vector3 _localPosition;
    private Vector3 _localEulers;
    private bool _launched;
    private float _time;
    private float _spin;
    private Vector3 _velocity;
    private readonly HashSet<Collider> _hit = new();
    private readonly RandomSource _random = new(1);
    private int _seed;

    /// <summary>In flight.</summary>
    public bool isLaunched => _launched;

    public Vector3 velocity => _velocity;

    protected override void OnCreate()
    {
        _parent = Transform.Parent;
        _localPosition = Transform.LocalPosition;
        _localEulers = Transform.LocalEulerAngles;
        _seed = OwnSeed();
        _random.Seed(_seed);
        if (m_Visual.IsAlive()) m_Visual.SetActive(false);
    }

    public override void Launch()
    {
        _launched = true;
        _time = 0f;
        _spin = _random.Range(m_SpinRange.X, m_SpinRange.Y);
        Transform.SetParent(null, keepWorldPose: true);
        var source = m_Source.IsAlive() ? m_Source : Transform;
        Transform.Position = source.Position;
        Transform.Rotation = source.Rotation;
        _velocity = source.Forward * m_Speed;
        _hit.Clear();
        if (m_Visual.IsAlive()) m_Visual.SetActive(true);
    }

    protected override void OnFixedUpdate()
    {
        if (!_launched) return;
        float dt = Time.DeltaTime;
        var t = Transform;
        var p0 = t.Position;
        var p1 = p0 + _velocity * dt;
        t.Position = p1;
        _velocity += World.Physics.Gravity * m_GravityScale * dt;
        _velocity -= new Vector3(_velocity.X, 0f, _velocity.Z) * (m_Drag * dt);

        var travel = p1 - p0;
        float moved = travel.Length();
        m_HitRay = new Ray(p0, MathX.SafeNormalize(travel));
        float reach = moved + m_Radius;
        if (moved > 0f)
            foreach (var rule in m_HitEvents)
            {
                if (rule is null) continue;
                if (rule.m_Colliders is not { Length: > 0 })
                {
                    if (World.Physics.Raycast(m_HitRay, out var hit, reach) && _hit.Add(hit.Collider)) OnHit(rule, hit);
                    continue;
                }
                foreach (var c in rule.m_Colliders)
                {
                    if (!c.IsAlive() || !c.IsActiveAndEnabled || _hit.Contains(c)) continue;
                    if (!c.Raycast(m_HitRay, out var hit, reach)) continue;
                    _hit.Add(c);
                    OnHit(rule, hit);
                    break;
                }
            }

        if (_spin > 0f && moved > 0f)
        {
            var axis = Vector3.Cross(Vector3.UnitY, travel / moved);
            if (axis.LengthSquared() > 1e-8f)
                t.Rotation = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), dt * _spin * Rotations.Deg2Rad) * t.Rotation);
        }
        else if (_spin <= 0f && moved > 1e-6f) t.Rotation = Rotations.LookRotation(travel);

        _time += dt;
        if (_launched && _time >= m_ExpireTime)
        {
            _launched = false;
            if (m_Visual.IsAlive()) m_Visual.SetActive(false);
        }
    }

    private void OnHit(HitEvent rule, RaycastHit hit)
    {
        if (!rule.m_PassThrough)
        {
            _launched = false;
            Transform.Position = hit.Point + hit.Normal * m_Radius;
            // It sticks: it rides along with what it hit.
            Transform.SetParent(hit.Collider.Transform, keepWorldPose: true);
        }
        if (rule.m_Expire)
        {
            _launched = false;
            if (m_Visual.IsAlive()) m_Visual.SetActive(false);
        }
        rule.m_Event.Invoke(Log);
    }

    public override void Rewind()
    {
        // Back where the scene loaded it, not merely under its parent where it landed.
        RestorePose(Transform, _parent, _localPosition, _localEulers);
        _launched = false;
        _time = 0f;
        _spin = 0f;
        _velocity = Vector3.Zero;
        _hit.Clear();
        _random.Seed(_seed);
        m_HitRay = default;
        if (m_Visual.IsAlive()) m_Visual.SetActive(false);
    }
}

/// <summary>
/// Flies a fixed arc from its source to its target, stops at obstacles, and where it comes down decides by
/// the board: on a path tile it may leave a pickup behind, into an empty slot it falls, elsewhere it breaks.
/// </summary>
public sealed class TamProjectileDeterminant : TamProjectile
{
    /// <summary>How near a tile's centre (in x and in z) a landing must be to leave a pickup.</summary>
    public const float TileEdge = 0.4f;

    /// <summary>World units per second along the straight line.</summary>
    public float m_Speed = 1f;
    public TamMap? m_Map;
    /// <summary>Pickups that can be left behind; inactive ones are free.</summary>
    public SceneObject?[] m_Pickups = Array.Empty<SceneObject?>();
    /// <summary>Chance that a landing on a suitable tile leaves a pickup.</summary>
    public float m_PickupChance = 0.5f;
    /// <summary>Visible only in flight.</summary>
    public MeshRenderer? m_Renderer;
    public Transform? m_Source;
    public Collider? m_Target;
    /// <summary>Colliders that stop the flight.</summary>
    public Collider?[] m_Obstacles = Array.Empty<Collider?>();
    /// <summary>Aim at the ground beyond the target rather than at the target.</summary>
    public bool m_ProjectToGround = true;
    /// <summary>How far past an obstacle's surface the projectile comes to rest.</summary>
    public float m_ObstacleHitProjection = 0.1f;
    /// <summary>Arc height over flight progress (0 to 1), in units of the flight distance.</summary>
    public AnimationCurve? m_Arc;
    public VisualEffect? m_VfxBreak;
    public AudioSource? m_AudioSource;
    public RySoundEffectAsset? m_SfxBreak;
    public RySoundEffectAsset? m_SfxStick;
    public RySoundEffectAsset? m_SfxFall;
    public BoundEvent m_OnHitTarget = new();
    public BoundEvent m_OnMissTarget = new();

    [NonSerialized] public Ray m_HitRay;

    private readonly RandomSource _random = new(1);
    private int _seed;
    private readonly record struct PickupStart(SceneObject Pickup, Transform? Parent, Vector3 LocalPosition, Vector3 LocalEulers, bool Active);
    private PickupStart[] _pickups = Array.Empty<PickupStart>();
    private readonly List<SplineContainer> _splines = new();

    /// <summary>Flights under way.</summary>
    public int flights { get; private set; }

    protected override void OnCreate()
    {
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = false;
        _seed = OwnSeed();
        _random.Seed(_seed);
        var starts = new List<PickupStart>();
        foreach (var p in m_Pickups)
            if (p.IsAlive()) starts.Add(new PickupStart(p, p.Transform.Parent, p.Transform.LocalPosition, p.Transform.LocalEulerAngles, p.ActiveSelf));
        _pickups = starts.ToArray();
        _start = new PickupStart(Object, Transform.Parent, Transform.LocalPosition, Transform.LocalEulerAngles, Object.ActiveSelf);
    }

    // Where the shot itself stood when the scene was made: a restart puts it back there, not where it came down.
    private PickupStart _start;

    public override void Launch() => StartRoutine(LaunchFn());

    private IEnumerator LaunchFn()
    {
        flights++;
        var source = (m_Source.IsAlive() ? m_Source : Transform).Position;
        var target = m_Target.IsAlive() ? m_Target.Transform.Position : source;
        if (m_ProjectToGround)
        {
            var flat = new Vector3(target.X - source.X, 0f, target.Z - source.Z);
            var h = flat.Length() < 1e-5f ? Vector3.Zero : Vector3.Normalize(flat);
            target = new Vector3(target.X + h.X * target.Y, 0f, target.Z + h.Z * target.Y);
        }
        var d = MathX.SafeNormalize(target - source);
        var side = MathX.SafeNormalize(Vector3.Cross(Vector3.UnitY, d));
        var arc = Vector3.Cross(d, side);
        float distance = Vector3.Distance(target, source);
        float progressSpeed = distance > 1e-5f ? m_Speed / distance : float.PositiveInfinity;
        float progress = 0f;
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = true;
        bool hitSomething = false;
        Transform.Position = source;

        while (progress < 1f)
        {
            progress += Time.DeltaTime * progressSpeed;
            var p0 = Transform.Position;
            float height = m_Arc is { Length: > 0 } curve ? curve.Evaluate(progress) * distance : 0f;
            var p1 = source + (target - source) * Math.Clamp(progress, 0f, 1f) + arc * height;
            Transform.Position = p1;
            var step = p1 - p0;
            m_HitRay = new Ray(p0, MathX.SafeNormalize(step));
            float reach = step.Length() + 0.01f;
            float nearest = float.PositiveInfinity;
            foreach (var o in m_Obstacles)
            {
                if (!o.IsAlive() || !o.Raycast(m_HitRay, out var hit, reach) || hit.Distance >= nearest) continue;
                nearest = hit.Distance;
                Transform.Position = hit.Point + m_HitRay.Direction * m_ObstacleHitProjection;
                hitSomething = true;
            }
            if (m_Target.IsAlive() && m_Target.Raycast(m_HitRay, out var targetHit, reach) && targetHit.Distance < nearest)
            {
                Transform.Position = targetHit.Point;
                m_OnHitTarget.Invoke(Log);
                hitSomething = true;
            }
            if (hitSomething) break;
            // A flight that has arrived lands in this frame.
            if (progress >= 1f) break;
            yield return null;
        }
        Land(hitSomething);
        flights--;
    }

    private void Land(bool hitSomething)
    {
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = false;
        var position = Transform.Position;
        var tile = m_Map.IsAlive() ? m_Map.FindTile(position) : null;
        bool within = tile is not null && IsWithinTile(tile, TileEdge);
        bool suitable = !hitSomething && tile is not null && !tile.m_Empty && HasPath(tile);
        SceneObject? pickup;
        if (within && suitable && (pickup = FindAvailablePickup()) is not null && _random.Value < m_PickupChance)
        {
            pickup.SetActive(true);
            pickup.Transform.SetParent(tile!.Transform, keepWorldPose: true);
            pickup.Transform.Position = position;
            m_SfxStick?.Play(m_AudioSource);
        }
        else if (!hitSomething && tile is not null && tile.m_Empty)
        {
            // It fell through the board.
            m_SfxFall?.Play(m_AudioSource);
        }
        else
        {
            m_SfxBreak?.Play(m_AudioSource);
            if (m_VfxBreak.IsAlive())
            {
                m_VfxBreak.Transform.Position = position;
                m_VfxBreak.Play();
            }
        }
        if (!hitSomething) m_OnMissTarget.Invoke(Log);
    }

    private bool IsWithinTile(TamTile tile, float edge)
    {
        var d = Transform.Position - tile.Transform.Position;
        return MathF.Abs(d.X) < edge && MathF.Abs(d.Z) < edge;
    }

    private bool HasPath(TamTile tile)
    {
        tile.Object.GetComponentsInChildren(_splines);
        return _splines.Count > 0;
    }

    /// <summary>The first inactive pickup, or none.</summary>
    private SceneObject? FindAvailablePickup()
    {
        foreach (var p in m_Pickups)
            if (p.IsAlive() && !p.ActiveSelf) return p;
        return null;
    }

    public override void Rewind()
    {
        // Shots in the air end with the play they belonged to, and what they left behind is taken back.
        StopAllRoutines();
        flights = 0;
        m_HitRay = default;
        _splines.Clear();
        if (_start.Pickup.IsAlive()) RestorePose(Transform, _start.Parent, _start.LocalPosition, _start.LocalEulers);
        if (m_Renderer.IsAlive()) m_Renderer.Enabled = false;
        foreach (var p in _pickups)
        {
            if (!p.Pickup.IsAlive()) continue;
            RestorePose(p.Pickup.Transform, p.Parent, p.LocalPosition, p.LocalEulers);
            p.Pickup.SetActive(p.Active);
        }
        _random.Seed(_seed);
    }
}
