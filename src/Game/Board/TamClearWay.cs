using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// Fast-forward when the way is clear: sits on the goal (the jetty) and watches the pirate's way to it. Once
/// the way runs joined from the pirate to the goal's path and no tile on it has a free slot beside it,
/// nothing the player does can change where the pirate goes, so the puzzle runs at the fast-forward speed
/// (<see cref="TamTimeScale.SetAutomatic"/>) until its summary opens. The player's settings can turn it off
/// (<see cref="TamSettings.autoFastForward"/>).
/// </summary>
/// <remarks>
/// The way is followed as the pirate walks it: from its spline in its walking direction, at each far end
/// onto the spline the pirate itself would take (<see cref="TamCharacter.GetSplineFromEndpoint"/> with the
/// pirate's own reach), entered at the end that meets. While a cutaway holds the input lock (the treasure
/// card) the game keeps its normal speed, so the card is seen for as long as ever; a slide in progress
/// leaves the decision as it was until the tile has stopped.
/// </remarks>
public sealed class TamClearWay : TamRewind
{
    /// <summary>The goal's own path: the way is joined when it leads onto this spline.</summary>
    public SplineContainer? m_Path;
    /// <summary>The pirate, as its registrar publishes it.</summary>
    public RyComponentAsset? m_Character;
    /// <summary>The scene's input lock: no fast-forward while a cutaway holds it.</summary>
    public RyIntegerAsset? m_InputLock;

    /// <summary>How near two ends must be for the pirate to walk from one onto the other (its own reach).</summary>
    public const float JoinReach = 0.01f;

    /// <summary>The way was clear at the last look.</summary>
    public bool isClear { get; private set; }

    [NonSerialized] private TamMap? _board;
    [NonSerialized] private TamTimeScale? _speed;
    [NonSerialized] private TamCutawayPuzzle? _summary;
    [NonSerialized] private bool _found;
    [NonSerialized] private bool _finished;
    [NonSerialized] private readonly List<TamTile> _slots = new(4);

    protected override void OnStart() => FindScene();

    private void FindScene()
    {
        _found = true;
        _board = World.Find<TamMap>();
        _speed = World.Find<TamTimeScale>();
        _summary = World.Find<TamCutawayPuzzle>(includeInactive: true);
    }

    protected override void OnUpdate()
    {
        if (!_found) FindScene();
        if (!_speed.IsAlive()) return;
        if (_summary.IsAlive() && _summary.isPlaying) _finished = true;
        if (_finished)
        {
            isClear = false;
            _speed.SetAutomatic(false);
            return;
        }
        if (_board.IsAlive() && _board.isMoving) return;
        isClear = WayIsClear();
        bool locked = m_InputLock.IsAlive() && m_InputLock.Get() != 0;
        _speed.SetAutomatic(isClear && !locked && TamSettings.Of(World).autoFastForward);
    }

    /// <summary>A restart puts the puzzle back where no way is clear yet, at normal speed.</summary>
    public override void Rewind()
    {
        _finished = false;
        isClear = false;
        if (_speed.IsAlive()) _speed.SetAutomatic(false);
    }

    /// <summary>After the characters (−10), so the way is looked at afresh from where they start.</summary>
    public override int GetRewindPriority() => -20;

    /// <summary>Whether the pirate's way is joined to the goal and no tile on it can slide.</summary>
    public bool WayIsClear()
    {
        if (!m_Path.IsAlive() || !m_Path.Object.ActiveInHierarchy || !m_Character.IsAlive()) return false;
        var pirate = m_Character.GetAs<TamCharacterPirate>();
        if (!pirate.IsAlive() || !pirate.IsActiveAndEnabled) return false;
        var current = pirate.spline;
        if (!current.IsAlive()) return false;
        bool forward = pirate.moveForward;
        // A way longer than every spline of the board has turned back on itself: it never reaches the goal.
        int limit = 1 + (pirate.m_Collection.IsAlive() ? pirate.m_Collection.Count : 0);
        for (int step = 0; step <= limit; step++)
        {
            if (current == m_Path) return true;
            if (CanSlide(current)) return false;
            var end = current.EvaluatePosition(forward ? 1f : 0f);
            var next = pirate.GetSplineFromEndpoint(end, current, true, JoinReach);
            if (next is null || !next.Object.ActiveInHierarchy) return false;
            forward = Vector3.DistanceSquared(end, next.EvaluatePosition(0f)) <= Vector3.DistanceSquared(end, next.EvaluatePosition(1f));
            current = next;
        }
        return false;
    }

    // Whether the tile that carries a spline has a free slot beside it; splines off the board never slide.
    private bool CanSlide(SplineContainer spline)
    {
        if (!_board.IsAlive()) return false;
        var tile = spline.GetComponentInParent<TamTile>();
        if (tile is null || tile.m_Empty) return false;
        _board.GetMoveTargets(tile, _slots);
        bool free = _slots.Count > 0;
        // A scratch list: nothing of a look is kept.
        _slots.Clear();
        return free;
    }
}
