using System.Collections;
using System.Numerics;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>
/// The board of a puzzle: the grid of tiles, slides into empty slots, the move count and the restart.
/// Grid cells come from world x and z rounded half to even, minus the board's minimum corner.
/// </summary>
public sealed class TamMap : Component
{
    /// <summary>The board's sound outputs and its sound effects.</summary>
    /// <remarks>
    /// The slide and move sounds belong to the world and play through <see cref="m_Source"/> (the effects
    /// group, whose pitch follows fast-forward). The interface's answers to the player (select, accept, cancel,
    /// error, blocked, and the click of an on-screen button) play through <see cref="m_Interface"/>, in the interface group, at their own pitch
    /// whatever the game's speed. A board without an interface source gets one beside <see cref="m_Source"/>
    /// when it is created, routed to the group "Interface" of the same mixer; with no such group they share
    /// <see cref="m_Source"/>.
    /// </remarks>
    public sealed class Audio
    {
        public AudioSource? m_Source;
        /// <summary>The source of the interface sounds; made when the board is created if content leaves it unset.</summary>
        public AudioSource? m_Interface;
        public RySoundEffectAsset? m_Select;
        public RySoundEffectAsset? m_Accept;
        public RySoundEffectAsset? m_Cancel;
        public RySoundEffectAsset? m_Error;
        public RySoundEffectAsset? m_Blocked;
        public RySoundEffectAsset? m_Slide;
        public RySoundEffectAsset? m_Move;
        /// <summary>An on-screen button tapped into action (restart, map).</summary>
        public RySoundEffectAsset? m_Click;

        /// <summary>The mixer group interface sounds go to when content names no interface source.</summary>
        public const string InterfaceGroup = "Interface";

        /// <summary>
        /// Plays one of the effects: the interface sounds through <see cref="m_Interface"/>, the others through
        /// <see cref="m_Source"/>. A missing effect or source plays nothing.
        /// </summary>
        public void Play(RySoundEffectAsset? effect)
        {
            if (!effect.IsAlive()) return;
            var source = IsInterface(effect) && m_Interface.IsAlive() ? m_Interface : m_Source;
            if (source.IsAlive()) effect.Play(source);
        }

        /// <summary>
        /// Plays one of the effects as <see cref="Play"/> does, heard from a point of the board (the tile that
        /// slides) as far as its source's spatial blend places it.
        /// </summary>
        public void PlayAt(RySoundEffectAsset? effect, Vector3 at)
        {
            if (!effect.IsAlive()) return;
            var source = IsInterface(effect) && m_Interface.IsAlive() ? m_Interface : m_Source;
            if (source.IsAlive()) effect.Play(source, 1f, AudioSystem.Of(effect.World).Random, at);
        }

        private bool IsInterface(RySoundEffectAsset effect) =>
            ReferenceEquals(effect, m_Select) || ReferenceEquals(effect, m_Accept) || ReferenceEquals(effect, m_Cancel) ||
            ReferenceEquals(effect, m_Error) || ReferenceEquals(effect, m_Blocked) || ReferenceEquals(effect, m_Click);

        /// <summary>Gives the board an interface source when content named none (see the remarks).</summary>
        internal void EnsureInterfaceSource()
        {
            if (m_Interface.IsAlive() || !m_Source.IsAlive()) return;
            var group = m_Source.m_Output?.audioMixer.FindGroup(InterfaceGroup);
            if (group is null || ReferenceEquals(group, m_Source.m_Output)) return;
            var source = m_Source.Object.AddComponent<AudioSource>();
            source.m_PlayOnEnable = false;
            source.m_Output = group;
            m_Interface = source;
        }
    }

    public AnimationCurve m_TileMoveCurve = AnimationCurve.EaseInOut(0f, 0f, 0.25f, 1f);
    public RyIntegerAsset? m_MovesCount;
    public ScreenRect? m_RewindButton;
    public ScreenRect? m_MapButton;
    public TamCursor? m_Cursor;
    public TamAchievementAsset? m_Persistence;
    public BoundEvent m_TileMoved = new();
    public BoundEvent m_TileStopped = new();
    public Audio m_Audio = new();

    /// <summary>True while a slide is under way: from the call that starts it until the tile has landed.</summary>
    public bool isMoving { get; private set; }

    /// <summary>Raised as a slide begins (its tile-moved event has fired and the count has risen).</summary>
    public event Action<TamMap>? SlideStarted;

    /// <summary>The cells of the last slide begun: the tile's and the slot's.</summary>
    public (int Column, int Row, int ToColumn, int ToRow) lastSlide { get; private set; }

    /// <summary>Raised at the end of a restart, with every component back at its start.</summary>
    public event Action<TamMap>? Restarted;

    /// <summary>The one slide choice that touch and gamepad input share.</summary>
    public TamSlideChoice slideChoice => _slideChoice ??= new TamSlideChoice(this);

    [NonSerialized] private TamSlideChoice? _slideChoice;

    [NonSerialized] public TamTile[] m_Tiles = Array.Empty<TamTile>();
    [NonSerialized] public TamTile?[,] m_Layout = new TamTile?[0, 0];
    [NonSerialized] private int m_PlayAttempts = 1;

    /// <summary>The world-grid extent of the tiles: x minimum, y (z) minimum, width, height.</summary>
    public RectInt m_MinMax { get; private set; }

    /// <summary>Play attempts since the scene was loaded; starts at 1 and rises with each restart.</summary>
    public int playAttempts => m_PlayAttempts;

    private readonly List<TamCharacter> _riders = new();
    private readonly List<TamRewind> _rewinds = new();
    private readonly List<RySequence> _sequences = new();
    private readonly List<VisualEffect> _effects = new();
    private OnVariableChanged? _movesChanged;

    protected override void OnCreate()
    {
        var tiles = new List<TamTile>();
        World.FindAll(tiles, includeInactive: false);
        m_Tiles = tiles.ToArray();
        if (m_Tiles.Length == 0) Log.Error("The board has no tiles.", this);
        if (!m_MovesCount.IsAlive()) Log.Error("The board has no move-count asset (m_MovesCount); moves are not counted.", this);
        TamBoardChecks.WarnAskewTiles(m_Tiles, Log);
        TamBoardChecks.WarnPathEndsOffEdges(m_Tiles, Log);
        TamBoardChecks.WarnZonesNoPathReaches(World, Log);
        m_MinMax = GetMinMax();
        if (m_MinMax.width >= MaxSide || m_MinMax.height >= MaxSide)
        {
            // A board's cells are an array: tiles set far apart would make it as large as the distance between them.
            Log.Error($"The board's tiles span {Span(m_MinMax.width)} by {Span(m_MinMax.height)} cells; a board is at most {MaxSide} by {MaxSide}, so this one is not built and no tile slides.", this);
            m_MinMax = new RectInt(0, 0, 0, 0);
            m_Layout = new TamTile?[0, 0];
        }
        else m_Layout = GenerateMap();
        ResetMoves();
        m_Audio.EnsureInterfaceSource();
    }

    // The buttons follow the count whoever changes it; the count's label follows it by itself (RyVariableText).
    protected override void OnEnable()
    {
        if (m_MovesCount.IsAlive()) m_MovesCount.Register(_movesChanged ??= OnMovesChanged);
        ShowButtons();
    }

    protected override void OnDisable()
    {
        if (m_MovesCount.IsAlive() && _movesChanged is not null) m_MovesCount.Deregister(_movesChanged);
    }

    // ---- grid ----

    /// <summary>The grid cell a world position falls in (y ignored).</summary>
    public (int Column, int Row) CellOf(Vector3 position) =>
        (MathX.RoundHalfEven(position.X) - m_MinMax.xMin, MathX.RoundHalfEven(position.Z) - m_MinMax.yMin);

    /// <summary>The most cells a board has along each side.</summary>
    public const int MaxSide = 64;

    private static string Span(long cells) => (cells + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    private RectInt GetMinMax()
    {
        if (m_Tiles.Length == 0) return new RectInt(0, 0, 0, 0);
        float minX = float.MaxValue, minZ = float.MaxValue, maxX = float.MinValue, maxZ = float.MinValue;
        foreach (var tile in m_Tiles)
        {
            var p = tile.Transform.Position;
            minX = MathF.Min(minX, p.X);
            maxX = MathF.Max(maxX, p.X);
            minZ = MathF.Min(minZ, p.Z);
            maxZ = MathF.Max(maxZ, p.Z);
        }
        // Cells are whole numbers: a board placed beyond them is as unbuildable as one too large.
        const float Far = 1e9f;
        minX = Math.Clamp(minX, -Far, Far);
        maxX = Math.Clamp(maxX, -Far, Far);
        minZ = Math.Clamp(minZ, -Far, Far);
        maxZ = Math.Clamp(maxZ, -Far, Far);
        int x0 = MathX.RoundHalfEven(minX), z0 = MathX.RoundHalfEven(minZ);
        int x1 = MathX.RoundHalfEven(maxX), z1 = MathX.RoundHalfEven(maxZ);
        return new RectInt(x0, z0, x1 - x0, z1 - z0);
    }

    private TamTile?[,] GenerateMap()
    {
        var r = m_MinMax;
        var layout = new TamTile?[r.xMax - r.xMin + 1, r.yMax - r.yMin + 1];
        foreach (var tile in m_Tiles)
        {
            var (c, row) = CellOf(tile.Transform.Position);
            if (c < 0 || row < 0 || c >= layout.GetLength(0) || row >= layout.GetLength(1)) continue;
            var there = layout[c, row];
            if (there is not null)
            {
                Log.Error(TamBoardChecks.Overlap(there, tile), tile);
                continue;
            }
            layout[c, row] = tile;
        }
        return layout;
    }

    /// <summary>The tile (or empty slot) in the cell under a position, or none outside the grid or on a hole.</summary>
    public TamTile? FindTile(Vector3 position)
    {
        var (c, r) = CellOf(position);
        return CellTile(c, r);
    }

    /// <summary>The tile's cell and the grid's largest indices; false (with a message) when it is not in its cell.</summary>
    public bool GetTileCoordinates(TamTile tile, out int sx, out int sy, out int mx, out int my)
    {
        mx = m_Layout.GetLength(0) - 1;
        my = m_Layout.GetLength(1) - 1;
        (sx, sy) = CellOf(tile.Transform.Position);
        if (m_Layout.Length == 0) return false; // a board refused at load (said once then)
        if (!InGrid(sx, sy))
        {
            Log.Error("Tile position is outside of map layout!", tile);
            return false;
        }
        if (m_Layout[sx, sy] != tile)
        {
            Log.Warning("Layout and tile reference mismatch!", tile);
            return false;
        }
        return true;
    }

    /// <summary>Fills <paramref name="targets"/> with the empty slots next to a tile, in the order +x, +z, −x, −z.</summary>
    public void GetMoveTargets(TamTile tile, List<TamTile> targets)
    {
        targets.Clear();
        if (!tile.IsAlive() || !GetTileCoordinates(tile, out int sx, out int sy, out int mx, out int my)) return;
        if (sx < mx) AddIfEmpty(sx + 1, sy, targets);
        if (sy < my) AddIfEmpty(sx, sy + 1, targets);
        if (sx > 0) AddIfEmpty(sx - 1, sy, targets);
        if (sy > 0) AddIfEmpty(sx, sy - 1, targets);
    }

    private void AddIfEmpty(int c, int r, List<TamTile> targets)
    {
        var t = m_Layout[c, r];
        if (t is not null && t.m_Empty) targets.Add(t);
    }

    // ---- sliding ----

    /// <summary>Slides a tile into an empty slot over the following frames; ignored during a slide.</summary>
    public void SwapTiles(TamTile? source, TamTile? target)
    {
        if (!source.IsAlive() || !target.IsAlive() || isMoving) return;
        var (sc, sr) = CellOf(source.Transform.Position);
        var (tc, tr) = CellOf(target.Transform.Position);
        lastSlide = (sc, sr, tc, tr);
        StartRoutine(SwapTilesFn(source, target));
        if (m_MovesCount.IsAlive()) m_MovesCount.Add(1);
        var d = target.Transform.Position - source.Transform.Position;
        var direction = d.Length() > 1e-5f ? Vector3.Normalize(d) : Vector3.Zero;
        source.Object.GetComponentsInChildren(_riders);
        foreach (var rider in _riders) rider.Slide(direction);
        SlideStarted?.Invoke(this);
    }

    private IEnumerator SwapTilesFn(TamTile source, TamTile target)
    {
        isMoving = true;
        m_TileMoved.Invoke(Log);
        // Heard from half-way along the slide.
        var heard = (source.Transform.Position + target.Transform.Position) * 0.5f;
        m_Audio.PlayAt(m_Audio.m_Move, heard);
        m_Audio.PlayAt(m_Audio.m_Slide, heard);

        var (sx, sy) = CellOf(source.Transform.Position);
        var (tx, ty) = CellOf(target.Transform.Position);
        var sourceTile = CellTile(sx, sy);
        var targetTile = CellTile(tx, ty);
        var sp = sourceTile?.Transform.Position ?? source.Transform.Position;
        var tp = targetTile?.Transform.Position ?? target.Transform.Position;
        var moving = sourceTile?.Transform ?? source.Transform;

        float duration = m_TileMoveCurve.LastKeyTime;
        float elapsed = 0f;
        while (duration > elapsed)
        {
            elapsed = MathF.Min(duration, elapsed + Time.DeltaTime);
            float f = Math.Clamp(m_TileMoveCurve.Evaluate(elapsed), 0f, 1f);
            if (moving.IsAlive()) moving.Position = sp + (tp - sp) * f;
            yield return null;
        }

        if (targetTile.IsAlive()) targetTile.Transform.Position = sp;
        if (InGrid(tx, ty) && InGrid(sx, sy))
            (m_Layout[tx, ty], m_Layout[sx, sy]) = (m_Layout[sx, sy], m_Layout[tx, ty]);
        RefreshCursor();
        // The board has settled before the stop is announced, so a handler may start the next slide.
        isMoving = false;
        m_TileStopped.Invoke(Log);
    }

    private bool InGrid(int c, int r) => c >= 0 && r >= 0 && c < m_Layout.GetLength(0) && r < m_Layout.GetLength(1);

    private TamTile? CellTile(int c, int r) => InGrid(c, r) ? m_Layout[c, r] : null;

    // ---- move count ----

    /// <summary>Puts the count back to its asset's default (none made yet).</summary>
    private void ResetMoves()
    {
        if (m_MovesCount.IsAlive()) m_MovesCount.Revert(this);
        ShowButtons();
    }

    private void OnMovesChanged(RyValue newValue, RyValue oldValue, EngineObject? changedBy) => ShowButtons();

    /// <summary>The map button while no move is made, the restart button once one is.</summary>
    private void ShowButtons()
    {
        int count = m_MovesCount.IsAlive() ? m_MovesCount.Get() : 0;
        if (m_MapButton.IsAlive()) m_MapButton.Object.SetActive(count <= 0);
        if (m_RewindButton.IsAlive()) m_RewindButton.Object.SetActive(count > 0);
    }

    /// <summary>Marks the cursor valid when it stands on a tile that is not an empty slot.</summary>
    public void RefreshCursor()
    {
        if (!m_Cursor.IsAlive()) return;
        var tile = FindTile(m_Cursor.Transform.Position);
        m_Cursor.isValid = tile is not null && !tile.m_Empty;
    }

    // ---- restart ----

    /// <summary>
    /// Restarts the puzzle in place: the scripts' plays begun since the puzzle started stop, then every
    /// resettable component goes back to its start, highest priority first.
    /// </summary>
    /// <remarks>
    /// A play a zone, a trigger or an event started belongs to the run being restarted (the breath before the
    /// summary, the treasure card's script): left to go on it would finish that run over the new one. The
    /// scene's one-time start-up (the plays begun as it loaded and in its first frame) is never played again,
    /// so it is left to go on.
    /// </remarks>
    [ContentCallable]
    public void Rewind()
    {
        StopAllRoutines();
        isMoving = false;
        _slideChoice?.Drop();
        World.FindAll(_sequences, includeInactive: true);
        foreach (var sequence in _sequences) sequence.StopPlaysAfterStartUp();

        // Live effects end with the play they belonged to; those that play from the start begin again.
        World.FindAll(_effects, includeInactive: true);
        foreach (var e in _effects) e.ResetToStart();

        World.FindAll(_rewinds, includeInactive: true);
        // Stable insertion sort, highest priority first: equal priorities keep the engine's order.
        for (int i = 1; i < _rewinds.Count; i++)
        {
            var item = _rewinds[i];
            int p = item.GetRewindPriority();
            int j = i - 1;
            while (j >= 0 && _rewinds[j].GetRewindPriority() < p)
            {
                _rewinds[j + 1] = _rewinds[j];
                j--;
            }
            _rewinds[j + 1] = item;
        }
        foreach (var r in _rewinds)
        {
            try { r.Rewind(); }
            catch (Exception e) { Log.Error($"Exception while restarting {r}: {e.Message}", r); }
        }

        m_Layout = GenerateMap();
        ResetMoves();
        // What moves in the physics step (a flyer, an insect) goes on from its start as after a fresh load.
        World.RestartPhysicsClock();
        m_PlayAttempts++;
        if (m_PlayAttempts == 20 && m_Persistence.IsAlive()) m_Persistence.Complete();
        Restarted?.Invoke(this);
    }
}
