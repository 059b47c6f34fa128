using System.Collections;
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// A crab that lives its own little life: it idles, snaps its claws and scuttles sideways about its move area.
/// When a shell comes to lie in its search area it jumps in surprise, walks up to the shell along one of the
/// shell's approach paths, grabs it and shelters under it for good. If the shell's tile slides away while it
/// is on its way, it gives up and wanders again.
/// </summary>
/// <remarks>
/// <para>
/// The animator plays "Idle", "Walk", "Snap", "Grab", "Shelter" and "Surprise". The "Grab" clip calls
/// <see cref="GrabShell"/> when the claws close on the shell (that counts the grab, and the third grab of a
/// counter shows the treasure) and the "Shelter" clip calls <see cref="HideShell"/> as the crab ducks under it;
/// two transform mirrors carry the shell in the claws and hold it over the crab.
/// </para>
/// <para>
/// Its timers and wander points come from random numbers of its own that follow the run's seed, seeded when
/// it is created and again on a restart, so a restarted crab does what a loaded one does (and a replay what
/// its run did). A wander point is kept relative to the move
/// area, so a crab whose area rides a sliding tile keeps to it. Scripts do not steer the crab.
/// </para>
/// </remarks>
public sealed class TamCharacterCrab : TamCharacter
{
    /// <summary>What the crab is about, for scripts, the solver and tests.</summary>
    public enum Phase
    {
        /// <summary>Idling, snapping and wandering; watching its search area for a shell.</summary>
        SEARCHING = 0,
        /// <summary>It has seen a shell: the jump of surprise and a snap before it sets off.</summary>
        NOTICED = 1,
        /// <summary>Walking to the start of the shell's approach path.</summary>
        APPROACHING = 2,
        /// <summary>Walking in along the approach path, then grabbing the shell.</summary>
        TAKING = 3,
        /// <summary>Under its shell, for good (until a restart).</summary>
        SHELTERED = 4,
    }

    /// <summary>Copied into <see cref="TamCharacter.movementSpeed"/> when created and on a restart.</summary>
    public float m_MovementSpeed = 0.375f;

    /// <summary>Copied into <see cref="TamCharacter.turnSpeed"/> when created and on a restart.</summary>
    public float m_TurnSpeed = 360f;

    /// <summary>The board: no shell is taken while a tile slides.</summary>
    public TamMap? m_Map;

    /// <summary>Where the crab wanders (a box or sphere collider).</summary>
    public Collider? m_MoveArea;

    /// <summary>Where a shell must lie for the crab to take it.</summary>
    public Collider? m_SearchArea;

    /// <summary>Carries the shell in the claws.</summary>
    public TamTransformMirror? m_AttachGrab;

    /// <summary>Holds the shell over the crab.</summary>
    public TamTransformMirror? m_AttachHide;

    /// <summary>Parent, local position and local Euler angles recorded before the first frame.</summary>
    [NonSerialized] public Transform? m_RewindParent;
    [NonSerialized] public Vector3 m_RewindPosition;
    [NonSerialized] public Vector3 m_RewindEulers;

    /// <summary>The shell the crab is going for.</summary>
    [NonSerialized] public TamCrabShell? m_Shell;

    private static readonly int IdleState = Animator.StringToHash("Idle");
    private static readonly int WalkState = Animator.StringToHash("Walk");
    private static readonly int SnapState = Animator.StringToHash("Snap");
    private static readonly int GrabState = Animator.StringToHash("Grab");
    private static readonly int ShelterState = Animator.StringToHash("Shelter");
    private static readonly int SurpriseState = Animator.StringToHash("Surprise");

    /// <summary>Seconds between two things the wandering crab does.</summary>
    public static readonly Vector2 IdleTime = new(5f, 8f);

    private const float Fade = 0.25f;

    [NonSerialized] private RandomSource _random = new(1);
    [NonSerialized] private int _seed;
    [NonSerialized] private Phase _phase;
    // The wander point, in the move area's space.
    [NonSerialized] private Vector3 _wanderLocal;
    // A restart starts the crab's life afresh in the next frame's update: in the frame after a restart it
    // takes the step a loaded crab takes in its first frame, not one more.
    [NonSerialized] private bool _beginPending;

    /// <summary>What the crab is about now.</summary>
    public Phase phase => _phase;

    /// <summary>
    /// Wandering while it searches: where it wanders is chance and changes nothing, only that it searches
    /// does. Resting under its shell (its shell's tile may still slide it on); paused between the steps of
    /// going for a shell, which it takes on by itself.
    /// </summary>
    public override TamRest rest =>
        _phase == Phase.SEARCHING ? TamRest.WANDERING
        : isMoving || isTurning ? TamRest.MOVING
        : _phase == Phase.SHELTERED ? TamRest.RESTING
        : TamRest.PAUSED;

    public override string? wanderState => _phase == Phase.SEARCHING ? "crab searching" : null;

    /// <summary>Its idle timer and its wander points are drawn from its own random stream.</summary>
    public override bool wandersAtRandom => true;

    protected override string Noun => "crab";

    protected override void OnCreate()
    {
        base.OnCreate();
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        _seed = RandomSource.SeedOfRun(this);
        _random.Seed(_seed);
        RecordRewindPose();
        if (!m_Animator.IsAlive()) Log.Error($"{this}: the crab has no animator (m_Animator); it shows nothing of what it does.", this);
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>();
        if (m_MoveArea.IsAlive() && m_MoveArea is not BoxCollider and not SphereCollider)
            Log.Error($"{this}: the move area (m_MoveArea) is neither a box nor a sphere; the crab only snaps its claws.", this);
    }

    protected override void OnStart()
    {
        base.OnStart();
        RecordRewindPose();
        Begin();
    }

    private void RecordRewindPose()
    {
        m_RewindParent = Transform.Parent;
        m_RewindPosition = Transform.LocalPosition;
        m_RewindEulers = Transform.LocalEulerAngles;
    }

    private void Begin()
    {
        _beginPending = false;
        Play(IdleState);
        isMoving = false;
        StartRoutine(SearchFn(false));
    }

    protected override void OnUpdate()
    {
        if (_beginPending) Begin();
    }

    private void Play(int state)
    {
        if (m_Animator.IsAlive()) m_Animator.Play(state, -1, 0f);
    }

    private void CrossFade(int state)
    {
        if (m_Animator.IsAlive()) m_Animator.CrossFadeInFixedTime(state, Fade);
    }

    private float DrawIdleTime() => _random.Range(IdleTime.X, IdleTime.Y);

    // ---- moving ----

    /// <summary>
    /// One frame's walk straight toward a point: with a look target the crab turns to face the search area,
    /// otherwise it turns side-on to its step, to the left of it or to the right, and so walks sideways.
    /// </summary>
    private void UpdateMoving(Vector3 moveTarget, Transform? lookTarget, bool lookLeft)
    {
        var transform = Transform;
        var before = transform.Position;
        var now = MathX.MoveTowards(before, moveTarget, movementSpeed * Time.DeltaTime);
        transform.Position = now;
        TurnSideOn(now - before, lookTarget, lookLeft);
        if (Vector3.DistanceSquared(now, moveTarget) < 1e-10f)
        {
            CrossFade(IdleState);
            isMoving = false;
        }
    }

    private void TurnSideOn(Vector3 step, Transform? lookTarget, bool lookLeft)
    {
        var transform = Transform;
        Vector3 facing;
        if (lookTarget is not null) facing = (lookTarget.Position - transform.Position).Flattened();
        else
        {
            var flat = step.Flattened();
            // A quarter turn about up: to the left of the step (x, z) -> (-z, x), to the right (z, -x).
            facing = lookLeft ? new Vector3(-flat.Z, 0f, flat.X) : new Vector3(flat.Z, 0f, -flat.X);
        }
        facing = MathX.SafeNormalize(facing);
        if (facing == Vector3.Zero) return;
        transform.Rotation = Rotations.RotateTowards(transform.Rotation, Rotations.LookRotation(facing, Vector3.UnitY), turnSpeed * Time.DeltaTime);
    }

    // ---- wandering and searching ----

    private IEnumerator SearchFn(bool startByMoving)
    {
        _phase = Phase.SEARCHING;
        ForgetShell();
        float timer = startByMoving ? 0f : DrawIdleTime();
        while (true)
        {
            var area = m_MoveArea.IsAlive() && m_MoveArea is BoxCollider or SphereCollider ? m_MoveArea : null;
            if (isMoving)
            {
                var look = m_SearchArea.IsAlive() ? m_SearchArea.Transform : null;
                var point = area is not null ? area.Transform.TransformPoint(_wanderLocal) : Transform.Position;
                UpdateMoving(point, look, false);
                if (!isMoving) timer = DrawIdleTime();
            }
            else
            {
                timer -= Time.DeltaTime;
                if (timer <= 0f)
                {
                    if (area is not null && (startByMoving || _random.Value < 0.75f))
                    {
                        var point = GetRandomPointInsideCollider(area, _random);
                        point.Y = 0f;
                        _wanderLocal = area.Transform.InverseTransformPoint(point);
                        CrossFade(WalkState);
                        isMoving = true;
                        startByMoving = false;
                    }
                    else
                    {
                        CrossFade(SnapState);
                        timer = DrawIdleTime();
                    }
                }
            }

            var shell = FindShell();
            if (shell is not null)
            {
                m_Shell = shell;
                // Spoken for: two crabs that see the same shell do not both go for it.
                shell.m_Seeker = this;
                StartRoutine(SeekFn());
                yield break;
            }
            yield return null;
        }
    }

    // Gives up the shell it was going for, so that another crab may take it.
    private void ForgetShell()
    {
        if (m_Shell.IsAlive() && m_Shell.m_Seeker == this) m_Shell.m_Seeker = null;
        m_Shell = null;
    }

    /// <summary>The first free shell of the collection lying in the search area; none while the board slides.</summary>
    private TamCrabShell? FindShell()
    {
        if (!m_Collection.IsAlive() || !m_SearchArea.IsAlive() || !m_Map.IsAlive() || m_Map.isMoving) return null;
        foreach (var member in m_Collection)
        {
            if (member is not TamCrabShell shell || !shell.IsAlive() || !shell.IsFreeFor(this) || !shell.Object.ActiveInHierarchy) continue;
            var p = shell.Transform.Position;
            if (Vector3.DistanceSquared(m_SearchArea.ClosestPoint(p), p) < 1e-10f) return shell;
        }
        return null;
    }

    // ---- going for a shell ----

    private IEnumerator SeekFn()
    {
        _phase = Phase.NOTICED;
        var shell = m_Shell!;
        var tile = shell.Object.GetComponentInParent<TamTile>(includeInactive: true);
        var tileAt = tile is not null ? tile.Transform.Position : Vector3.Zero;
        CrossFade(SurpriseState);
        yield return Wait.Seconds(1f);
        CrossFade(SnapState);
        yield return Wait.Seconds(2f);

        // The approach path whose start is nearest.
        var paths = shell.m_Splines.IsAlive() ? shell.m_Splines : null;
        int best = -1;
        float nearest = float.PositiveInfinity;
        var here = Transform.Position;
        for (int i = 0; paths is not null && i < paths.SplineCount; i++)
        {
            if (paths.GetSpline(i) is not { CurveCount: > 0 }) continue;
            float d = Vector3.DistanceSquared(here, paths.EvaluatePosition(0f, i));
            if (d < nearest)
            {
                nearest = d;
                best = i;
            }
        }
        if (best < 0)
        {
            // Reported by the shell when it was created: nothing to walk in along.
            CrossFade(IdleState);
            StartRoutine(SearchFn(true));
            yield break;
        }
        bool left = paths!.GetInt("Left", 0, best) != 0;

        _phase = Phase.APPROACHING;
        CrossFade(WalkState);
        isMoving = true;
        while (isMoving)
        {
            if (tile.IsAlive() && tile.Transform.Position != tileAt)
            {
                // The shell's tile has slid away: give up and wander again.
                isMoving = false;
                CrossFade(IdleState);
                StartRoutine(SearchFn(true));
                yield break;
            }
            UpdateMoving(paths.EvaluatePosition(0f, best), null, left);
            yield return null;
        }

        if (tile.IsAlive()) Transform.SetParent(tile.Transform, keepWorldPose: true);
        StartRoutine(HideFn(paths, best, left));
    }

    private IEnumerator HideFn(SplineContainer paths, int index, bool lookLeft)
    {
        _phase = Phase.TAKING;
        m_Shell?.Claim();
        CrossFade(WalkState);
        isMoving = true;
        float t = 0f;
        float length = paths.GetLength(index);
        float progress = length > 0f ? movementSpeed / length : float.PositiveInfinity;
        var transform = Transform;
        while (t < 1f)
        {
            t = MathX.MoveTowards(t, 1f, progress * Time.DeltaTime);
            var before = transform.Position;
            transform.Position = paths.Transform.TransformPoint(paths.EvaluateLocalPosition(t, index));
            TurnSideOn(transform.Position - before, null, lookLeft);
            yield return null;
        }

        CrossFade(IdleState);
        isMoving = false;
        yield return Wait.Seconds(1f);
        CrossFade(GrabState);
        yield return Wait.Seconds(2f);
        if (m_AttachGrab.IsAlive()) m_AttachGrab.m_Child = null;
        CrossFade(ShelterState);
        _phase = Phase.SHELTERED;
    }

    // ---- animation events ----

    /// <summary>The claws close on the shell: the grab is counted and the shell is carried in the claws.</summary>
    [ContentCallable]
    public void GrabShell()
    {
        if (!m_Shell.IsAlive()) return;
        m_Shell.Reveal();
        if (m_AttachGrab.IsAlive())
        {
            m_AttachGrab.target = 1f;
            m_AttachGrab.m_Child = m_Shell.m_Asset;
        }
    }

    /// <summary>The crab ducks under the shell: it is held over its back.</summary>
    [ContentCallable]
    public void HideShell()
    {
        if (!m_Shell.IsAlive()) return;
        if (m_AttachHide.IsAlive())
        {
            m_AttachHide.target = 1f;
            m_AttachHide.m_Child = m_Shell.m_Asset;
        }
    }

    // ---- restart ----

    public override void Rewind()
    {
        StopAllRoutines();
        RestorePose(Transform, m_RewindParent, m_RewindPosition, m_RewindEulers);
        Release(m_AttachGrab);
        Release(m_AttachHide);
        ForgetShell();
        movementSpeed = m_MovementSpeed;
        turnSpeed = m_TurnSpeed;
        isTurning = isPathing = false;
        isLocked = isDisturbed = false;
        moveForward = true;
        _wanderLocal = Vector3.Zero;
        _random.Seed(_seed);
        isMoving = false;
        _phase = Phase.SEARCHING;
        Play(IdleState);
        _beginPending = HasStarted;
    }

    private static void Release(TamTransformMirror? mirror)
    {
        if (!mirror.IsAlive()) return;
        mirror.m_Child = null;
        mirror.lerp = 0f;
        mirror.target = 0f;
    }
}
