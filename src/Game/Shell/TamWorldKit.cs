using Tamtiles.Engine;

namespace Tamtiles.Game;

/// <summary>
/// What the puzzles of one world are made of, by name: its look, its tiles, where the pirate starts and what
/// it makes for, the treasure, the lever and the walker, and the scenery round a board. The new-puzzle
/// scaffold and the generator build scenes from it, so a new world is a kit file (assets/worlds/NAME.json)
/// naming its templates; the game itself never reads one.
/// </summary>
public sealed class TamWorldKit : Asset
{
    /// <summary>The first letter of the world's puzzle indices (B0001): each world numbers its own puzzles.</summary>
    public string m_IndexLetter = "";
    /// <summary>The look: light, sky, the ground or water round the board, music and ambience (templates/looks/).</summary>
    public ObjectTemplate? m_Look;
    /// <summary>The look's child that lies round the board (the beach's sea, the jungle's floor): the scaffold centres and scales it for the board.</summary>
    public string m_Ground = "Sea";

    public ObjectTemplate? m_Straight;
    public ObjectTemplate? m_Corner;
    /// <summary>The three-way tile.</summary>
    public ObjectTemplate? m_Junction;
    public ObjectTemplate? m_Land;

    /// <summary>Another look of a plain tile and the legend key rows write it with ("Ld", the beach's sand).</summary>
    public sealed class LandLook
    {
        public string m_Key = "";
        public ObjectTemplate? m_Template;
    }

    /// <summary>Other looks of a plain tile, mixed in for variety.</summary>
    public LandLook[] m_Lands = Array.Empty<LandLook>();
    /// <summary>The empty slot.</summary>
    public ObjectTemplate? m_Empty;

    /// <summary>Where the pirate comes onto the board: a fixed piece whose path runs from its middle to its +x edge.</summary>
    public ObjectTemplate? m_Start;
    /// <summary>The goal: a fixed piece whose path runs from its −x edge to a dead end, with the goal's zone.</summary>
    public ObjectTemplate? m_Goal;
    /// <summary>The goal with its way shut until a lever is thrown (assets/alerts/gate-open.json).</summary>
    public ObjectTemplate? m_GatedGoal;
    public ObjectTemplate? m_Treasure;
    /// <summary>The treasure's model on its card (the data asset's m_Treasure), and the name a new puzzle's treasure gets until the author names it.</summary>
    public ObjectTemplate? m_TreasureModel;
    public string m_TreasureName = "";
    public ObjectTemplate? m_Lever;
    public ObjectTemplate? m_Pirate;
    public ObjectTemplate? m_Walker;
    /// <summary>A kind of decoration set round a board: how many, and at what height their origin stands.</summary>
    public sealed class Scenery
    {
        public ObjectTemplate? m_Template;
        public int m_Count = 1;
        public float m_Height;
    }

    /// <summary>Decoration set round the board, clear of its edge, the start and the goal (palms, rocks, clouds).</summary>
    public Scenery[] m_Scenery = Array.Empty<Scenery>();

    protected override void OnLoaded()
    {
        var missing = new List<string>();
        if (m_IndexLetter.Length != 1) Log.Error($"{Path}: m_IndexLetter must be one letter (the first of the world's puzzle indices), not '{m_IndexLetter}'.", this);
        void Need(ObjectTemplate? t, string field) { if (t is null) missing.Add(field); }
        Need(m_Look, nameof(m_Look));
        Need(m_Straight, nameof(m_Straight));
        Need(m_Corner, nameof(m_Corner));
        Need(m_Land, nameof(m_Land));
        Need(m_Empty, nameof(m_Empty));
        Need(m_Start, nameof(m_Start));
        Need(m_Goal, nameof(m_Goal));
        Need(m_Treasure, nameof(m_Treasure));
        Need(m_TreasureModel, nameof(m_TreasureModel));
        foreach (var land in m_Lands)
            if (land.m_Key.Length == 0 || land.m_Template is null) missing.Add($"{nameof(m_Lands)} entry's key and template ('{land.m_Key}')");
        Need(m_Pirate, nameof(m_Pirate));
        if (missing.Count > 0) Log.Error($"{Path}: the kit names no {string.Join(", ", missing)}: a puzzle of this world cannot be made without them.", this);
    }
}
