using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The seals and the treasure crate. A seal and her two pups lie on their own tiles, each on a path of its own.
/// Slide the adult's tile directly beyond the pups' (the same column, one row further) and the pups hurry to
/// her; put the crate's tile between them and all three make for the crate. Once every seal has reached the end
/// of its path they move on, onto the paths that start where they stand. The seals that reach the crate burst
/// it (a spline trigger or an animation event calls <see cref="LaunchTreasure"/>), and the treasure flies east:
/// into a slot next to the crate's tile, over one tile into a slot, onto the second tile east when both are
/// solid (where the pirate can pick it up), or into the sea.
/// </summary>
/// <remarks>
/// The treasure's animator holds the flights "FallOne", "FallTwo", "Land" and "Splash" (moving the item east of
/// the treasure's own place) and "Static"; "Land" ends with an event calling <see cref="Land"/>, "Splash" with
/// one calling <see cref="Splash"/>. With <see cref="m_State"/> set, the script keeps how far the puzzle has come
/// there (see <see cref="Progress"/>), so that a player waiting for the board, or the solver, can tell two boards
/// apart that look alike but are not.
/// </remarks>
public sealed class TamPuzzleBeach08 : TamRewind
{
    /// <summary>The treasure and its crate.</summary>
    public sealed class Treasure
    {
        /// <summary>Where the treasure goes when it falls or flies off (a transform that never slides).</summary>
        public Transform? m_Environment;
        /// <summary>The treasure's animator, on the treasure's root (the object that is re-parented).</summary>
        public Animator? m_Animator;
        /// <summary>The treasure item the flights move.</summary>
        public Transform? m_Item;
        public SceneObject? m_Crate;
        public VisualEffect? m_CrateExplosion;
        public AudioSource? m_CrateAudio;
        public RySoundEffectAsset? m_CrateSfx;
        /// <summary>The pickup zone, enabled once the treasure has landed.</summary>
        public TamZoneTrigger? m_Trigger;
        public VisualEffect? m_Splash;
        [NonSerialized] public Transform? m_OriginalParent;
        [NonSerialized] public Vector3 m_OriginalPosition;
        [NonSerialized] public Quaternion m_OriginalRotation;
    }

    /// <summary>The seals, their tiles and their paths.</summary>
    public sealed class Seals
    {
        public TamTile? m_TileAdult;
        public TamTile? m_TileChildren;
        public TamTile? m_TileTreasure;
        public TamSplineFollower? m_Adult;
        public TamSplineFollower? m_ChildA;
        public TamSplineFollower? m_ChildB;
        /// <summary>The seals' paths, where each seal finds the path it moves on along.</summary>
        public RyCollectionAsset? m_Splines;
    }

    /// <summary>How far the puzzle has come, as <see cref="m_State"/> holds it.</summary>
    public enum Progress
    {
        /// <summary>The seals lie apart.</summary>
        APART = 0,
        /// <summary>The pups have gone to their mother: the crate stays shut.</summary>
        TOGETHER = 1,
        /// <summary>The seals make for the crate.</summary>
        TO_CRATE = 2,
        /// <summary>The treasure fell into a slot.</summary>
        FELL = 3,
        /// <summary>The treasure flew into the sea.</summary>
        SPLASHED = 4,
        /// <summary>The treasure flies onto a tile.</summary>
        LANDING = 5,
        /// <summary>The treasure lies on a tile, to be picked up.</summary>
        LANDED = 6,
    }

    public TamMap? m_Map;
    public Treasure m_Treasure = new();
    public Seals m_Seals = new();

    /// <summary>Where the puzzle keeps its progress (optional; list it in the scene's TamVariableRevert).</summary>
    public RyIntegerAsset? m_State;

    /// <summary>The seals have moved on.</summary>
    [NonSerialized] public bool m_Connected;

    private const float Reach = 0.01f;

    /// <summary>How the seals' tiles stand now: 0 apart, 1 the adult just beyond the pups, 2 the crate between them.</summary>
    public int connections => Connections();

    protected override void OnCreate()
    {
        if (!m_Map.IsAlive()) m_Map = World.Find<TamMap>();
        var root = TreasureRoot;
        if (root is not null)
        {
            m_Treasure.m_OriginalParent = root.Parent;
            m_Treasure.m_OriginalPosition = root.LocalPosition;
            m_Treasure.m_OriginalRotation = root.LocalRotation;
        }
        else Log.Error($"{this}: the treasure has no animator (m_Treasure.m_Animator); it cannot fly.", this);
        if (m_Treasure.m_Trigger.IsAlive()) m_Treasure.m_Trigger.Enabled = false;
        if (!m_Seals.m_Adult.IsAlive() || !m_Seals.m_ChildA.IsAlive() || !m_Seals.m_ChildB.IsAlive())
            Log.Error($"{this}: a seal (m_Seals.m_Adult, m_ChildA, m_ChildB) is not set; the seals stay where they are.", this);
        if (!m_Seals.m_TileAdult.IsAlive() || !m_Seals.m_TileChildren.IsAlive() || !m_Seals.m_TileTreasure.IsAlive())
            Log.Error($"{this}: a seal tile (m_Seals.m_TileAdult, m_TileChildren, m_TileTreasure) is not set; the seals never meet.", this);
    }

    private Transform? TreasureRoot => m_Treasure.m_Animator.IsAlive() ? m_Treasure.m_Animator.Transform : null;

    // ---- the seals ----

    /// <summary>
    /// How the seals' tiles stand: 0 while the board slides or unless the adult's and the pups' tiles share a
    /// column; 1 when the adult's tile is the next one beyond the pups'; 2 when the crate's tile lies between them
    /// in that column (the adult's, the crate's and the pups' tiles one after the other).
    /// </summary>
    private int Connections()
    {
        var map = m_Map.IsAlive() ? m_Map : null;
        var s = m_Seals;
        if (map is null || map.isMoving || !s.m_TileAdult.IsAlive() || !s.m_TileChildren.IsAlive()) return 0;
        var (ax, ay) = map.CellOf(s.m_TileAdult.Transform.Position);
        var (cx, cy) = map.CellOf(s.m_TileChildren.Transform.Position);
        if (ax != cx) return 0;
        if (ay == cy + 1) return 1;
        if (s.m_TileTreasure.IsAlive())
        {
            var (tx, ty) = map.CellOf(s.m_TileTreasure.Transform.Position);
            if (tx == ax && ay == ty + 1 && ty == cy + 1) return 2;
        }
        return 0;
    }

    protected override void OnUpdate()
    {
        if (m_Connected) return;
        var s = m_Seals;
        if (!s.m_Adult.IsAlive() || !s.m_ChildA.IsAlive() || !s.m_ChildB.IsAlive()) return;
        int c = Connections();
        s.m_Adult.SetMovement(c == 2 ? TamSplineFollower.Direction.FORWARD : TamSplineFollower.Direction.REVERSE);
        var pups = c == 0 ? TamSplineFollower.Direction.REVERSE : TamSplineFollower.Direction.FORWARD;
        s.m_ChildA.SetMovement(pups);
        s.m_ChildB.SetMovement(pups);
        if (s.m_ChildA.m_SplineT >= 1f && s.m_ChildB.m_SplineT >= 1f && (c <= 1 || s.m_Adult.m_SplineT >= 1f))
        {
            MoveOn(s.m_Adult);
            MoveOn(s.m_ChildA);
            MoveOn(s.m_ChildB);
            m_Connected = true;
            SetProgress(c == 2 ? Progress.TO_CRATE : Progress.TOGETHER);
        }
    }

    // The seal takes the first of the seals' paths that starts where it lies.
    private void MoveOn(TamSplineFollower seal)
    {
        var position = seal.Transform.Position;
        SplineContainer? next = null;
        if (m_Seals.m_Splines.IsAlive())
            foreach (var member in m_Seals.m_Splines)
                if (member is SplineContainer c && c.IsAlive() && Vector3.Distance(c.EvaluatePosition(0f), position) < Reach)
                {
                    next = c;
                    break;
                }
        seal.SetSpline(next, 0f, true);
    }

    // ---- the treasure ----

    [NonSerialized] private bool _launched;

    /// <summary>
    /// Bursts the crate and sends the treasure east of its tile: into a slot next to it ("FallOne"), over a tile
    /// into a slot beyond ("FallTwo"), onto the second of two solid tiles ("Land"), or into the sea ("Splash").
    /// </summary>
    [ContentCallable]
    public void LaunchTreasure()
    {
        // The crate bursts once a run: a second seal passing the trigger finds the treasure already flown.
        if (_launched) return;
        var root = TreasureRoot;
        var map = m_Map.IsAlive() ? m_Map : null;
        var tile = root?.Object.GetComponentInParent<TamTile>(includeInactive: true);
        if (root is null || map is null || tile is null || !map.GetTileCoordinates(tile, out _, out _, out _, out _))
        {
            Log.Error("Invalid treasure tile!", this);
            return;
        }
        _launched = true;
        var at = tile.Transform.Position;
        var one = map.FindTile(at + Vector3.UnitX);
        var two = map.FindTile(at + 2f * Vector3.UnitX);

        var t = m_Treasure;
        if (t.m_Crate.IsAlive()) t.m_Crate.SetActive(false);
        if (t.m_CrateExplosion.IsAlive()) t.m_CrateExplosion.Play();
        if (t.m_CrateSfx.IsAlive() && t.m_CrateAudio.IsAlive()) t.m_CrateSfx.Play(t.m_CrateAudio);

        // The flights go east in the treasure's own space: square it to the world, whatever the tile's turn.
        root.Rotation = Quaternion.Identity;
        var environment = t.m_Environment.IsAlive() ? t.m_Environment : null;
        string flight;
        if (one is not null && one.m_Empty)
        {
            root.SetParent(environment, keepWorldPose: true);
            flight = "FallOne";
            SetProgress(Progress.FELL);
        }
        else if (one is not null && two is not null)
        {
            if (two.m_Empty)
            {
                root.SetParent(environment, keepWorldPose: true);
                flight = "FallTwo";
                SetProgress(Progress.FELL);
            }
            else
            {
                root.SetParent(two.Transform, keepWorldPose: true);
                flight = "Land";
                SetProgress(Progress.LANDING);
            }
        }
        else
        {
            root.SetParent(environment, keepWorldPose: true);
            flight = "Splash";
            SetProgress(Progress.SPLASHED);
        }
        if (t.m_Animator.IsAlive()) t.m_Animator.Play(flight, -1, 0f);
    }

    /// <summary>The treasure has come down on its tile: it stays where the flight left it and may be picked up.</summary>
    [ContentCallable]
    public void Land()
    {
        if (m_Treasure.m_Animator.IsAlive()) m_Treasure.m_Animator.Enabled = false;
        if (m_Treasure.m_Trigger.IsAlive()) m_Treasure.m_Trigger.Enabled = true;
        SetProgress(Progress.LANDED);
    }

    /// <summary>The treasure hits the water: a splash where it went in.</summary>
    [ContentCallable]
    public void Splash()
    {
        var splash = m_Treasure.m_Splash;
        if (!splash.IsAlive()) return;
        if (m_Treasure.m_Item.IsAlive()) splash.Transform.Position = m_Treasure.m_Item.Position;
        splash.Play();
    }

    private void SetProgress(Progress p)
    {
        if (m_State.IsAlive()) m_State.Set((int)p);
    }

    // ---- restart ----

    public override void Rewind()
    {
        var t = m_Treasure;
        var root = TreasureRoot;
        if (root is not null)
        {
            root.SetParent(t.m_OriginalParent.IsAlive() ? t.m_OriginalParent : null, keepWorldPose: true);
            root.LocalPosition = t.m_OriginalPosition;
            root.LocalRotation = t.m_OriginalRotation;
        }
        if (t.m_Animator.IsAlive())
        {
            t.m_Animator.Enabled = true;
            t.m_Animator.Play("Static", -1, 0f);
        }
        if (t.m_Crate.IsAlive()) t.m_Crate.SetActive(true);
        if (t.m_Trigger.IsAlive()) t.m_Trigger.Enabled = false;
        m_Connected = false;
        _launched = false;
        if (m_State.IsAlive()) m_State.Revert(this);
    }
}
