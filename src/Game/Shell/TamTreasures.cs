using System.Globalization;
using System.Numerics;
using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// The menu's treasure chest: its lid swings open and shut with a critically damped ease, and the treasures
/// the player has found stand on the rack beside it, each puzzle's own model in that puzzle's place.
/// </summary>
/// <remarks>
/// The rack (<see cref="m_Display"/>) has a place for every puzzle of the world that has a treasure, in the
/// world's order: <see cref="m_Columns"/> to a row, <see cref="m_RowsPerStep"/> rows to a step, each step a
/// little higher and further back, so a world's chapters stand one above another. A found treasure (the
/// puzzle's treasure star) stands in its place at <see cref="m_Scale"/>; a place still empty shows a bare
/// plinth. The count ("3/12") goes to <see cref="m_Count"/>, and <see cref="m_Plaque"/> fades in while the
/// chest is open.
/// </remarks>
public sealed class TamTreasures : Component
{
    public Transform? m_ChestLid;
    /// <summary>The lid's x angle when open, in degrees.</summary>
    public float m_ChestLidOpenAngle = -80f;
    public float m_ChestLidClosedAngle;

    /// <summary>The world whose treasures the rack shows; none shows no rack.</summary>
    public TamWorldDataAsset? m_World;
    /// <summary>The rack: its local x runs along a row, its z away from the viewer, y up.</summary>
    public Transform? m_Display;
    [ContentRange(1, 64)]
    public int m_Columns = 14;
    [ContentRange(1, 16)]
    public int m_RowsPerStep = 2;
    /// <summary>Distance between places along a row (x) and between rows (y).</summary>
    public Vector2 m_Spacing = new(0.13f, 0.11f);
    /// <summary>How much higher and further back each step stands than the one before.</summary>
    public Vector2 m_StepRise = new(0.07f, 0.08f);
    /// <summary>The treasures' size on the rack (their templates are made about 0.3 across).</summary>
    public float m_Scale = 0.4f;
    /// <summary>Each treasure's turn about y on the rack, in degrees, so it faces the chest's view.</summary>
    public float m_Facing;
    /// <summary>The plinth under every place.</summary>
    public Color m_PlinthColor = new(0.85f, 0.72f, 0.46f);
    /// <summary>"found/total"; optional.</summary>
    public ScreenText? m_Count;
    /// <summary>Fades in while the chest is open; optional.</summary>
    public ScreenGroup? m_Plaque;

    [NonSerialized] public float m_ChestLidTarget;
    [NonSerialized] public float m_ChestLidVelocity;
    [NonSerialized] public bool m_ChestOpen;

    /// <summary>Seconds the lid takes to settle.</summary>
    public const float LidSmoothing = 0.35f;

    /// <summary>The treasures now on the rack, in the world's order.</summary>
    public IReadOnlyList<SceneObject> shownTreasures => _shown;

    // The lid's angles, kept here rather than read back from its rotation (which can come back in another form).
    [NonSerialized] private System.Numerics.Vector3 _euler;
    [NonSerialized] private readonly List<SceneObject> _shown = new();
    [NonSerialized] private bool _built;

    protected override void OnCreate()
    {
        m_ChestLidTarget = m_ChestLidClosedAngle;
        if (m_ChestLid.IsAlive()) _euler = m_ChestLid.LocalEulerAngles;
        if (m_Plaque.IsAlive()) m_Plaque.m_Alpha = 0f;
    }

    // After every component was created: the menu loads the save then.
    protected override void OnStart() => BuildDisplay();

    [ContentCallable]
    public void SetChestOpen(bool open)
    {
        m_ChestOpen = open;
        m_ChestLidTarget = open ? m_ChestLidOpenAngle : m_ChestLidClosedAngle;
    }

    public bool IsChestOpen() => m_ChestOpen;

    /// <summary>The local place on the rack of the n-th treasure of the world.</summary>
    public Vector3 PlaceOf(int n)
    {
        int columns = Math.Max(1, m_Columns), rows = Math.Max(1, m_RowsPerStep);
        int row = n / columns, column = n % columns, step = row / rows;
        // Alternate rows sit half a place across, so the row behind shows between the treasures in front.
        float x = (column - (columns - 1) * 0.5f + (row % 2) * 0.5f) * m_Spacing.X;
        float z = row * m_Spacing.Y + step * m_StepRise.Y;
        return new Vector3(x, step * m_StepRise.X, z);
    }

    /// <summary>Lays the rack out from the world's progress; later calls do nothing.</summary>
    public void BuildDisplay()
    {
        if (_built || !m_World.IsAlive()) return;
        _built = true;
        int found = 0, total = 0;
        foreach (var puzzle in m_World.m_Puzzles)
        {
            if (!puzzle.IsAlive() || !puzzle.HasTreasure) continue;
            int n = total++;
            if (puzzle.m_StarTreasure) found++;
            if (!m_Display.IsAlive()) continue;
            var place = PlaceOf(n);
            var slot = World.CreateObject($"Place {puzzle.m_Index}", m_Display);
            slot.Transform.LocalPosition = place;
            var plinth = World.CreateObject("Plinth", slot.Transform);
            plinth.Transform.LocalPosition = new Vector3(0f, 0.006f, 0f);
            plinth.Transform.LocalScale = new Vector3(m_Spacing.X * 0.8f, 0.012f, m_Spacing.X * 0.8f);
            var r = plinth.AddComponent<MeshRenderer>();
            r.m_Shape = MeshShape.Cylinder;
            r.m_Segments = 12;
            r.m_Color = puzzle.m_StarTreasure ? m_PlinthColor : m_PlinthColor * new Color(0.7f, 0.7f, 0.7f, 1f);
            r.m_Gloss = 0.1f;
            r.m_CastShadows = false;
            if (!puzzle.m_StarTreasure) continue;
            var model = puzzle.m_Treasure!.Instantiate(slot.Transform, new Vector3(0f, 0.012f, 0f));
            if (model is null) continue;
            model.Transform.LocalScale = new Vector3(m_Scale);
            model.Transform.LocalEulerAngles = new Vector3(0f, m_Facing, 0f);
            _shown.Add(model);
        }
        if (m_Count.IsAlive()) m_Count.m_Text = string.Create(CultureInfo.InvariantCulture, $"{found}/{total}");
    }

    protected override void OnUpdate()
    {
        if (m_Plaque.IsAlive())
            m_Plaque.m_Alpha = MathX.MoveTowards(m_Plaque.m_Alpha, m_ChestOpen ? 1f : 0f, Time.UnscaledDeltaTime * 2f);
        if (!m_ChestLid.IsAlive()) return;
        _euler.X = Smoothing.SmoothDampAngle(_euler.X, m_ChestLidTarget, ref m_ChestLidVelocity, LidSmoothing, Time.DeltaTime);
        m_ChestLid.LocalEulerAngles = _euler;
    }
}
