using System.Text;
using Tamtiles.Engine;
using Tamtiles.Framework;

namespace Tamtiles.Game;

/// <summary>One puzzle of the world: what the editor describes, and the progress of this run.</summary>
public sealed class TamPuzzleDataAsset : Asset
{
    /// <summary>Characters in an index: the save file's key.</summary>
    public const int IndexLength = 5;

    public RyScene? m_Scene;
    /// <summary>An entry without a title is not a real puzzle: it counts no stars.</summary>
    public string m_Title = "";
    public string m_Index = "";
    /// <summary>The treasure's template; a puzzle has a treasure exactly when this is set.</summary>
    public ObjectTemplate? m_Treasure;
    public string m_TreasureName = "";
    /// <summary>The move target for the moves star.</summary>
    public int m_LeastMoves;
    /// <summary>Stars the whole world must hold before the puzzle unlocks.</summary>
    public int m_StarRequirement;
    /// <summary>On the map and in the save file even before it is reached.</summary>
    public bool m_AlwaysAvailable;

    // Progress of this run: never read from the asset's file; the save file is their only record.
    [NonSerialized] public bool m_Available;
    [NonSerialized] public bool m_StarCompleted;
    [NonSerialized] public bool m_StarTreasure;
    [NonSerialized] public bool m_StarMoves;
    [NonSerialized] public bool m_ForceUnlocked;

    public bool HasTreasure => m_Treasure is not null;

    /// <summary>Stars the puzzle offers: 3 with a treasure, else 1.</summary>
    public int StarsPossible => HasTreasure ? 3 : 1;

    public int StarsCollected => (m_StarCompleted ? 1 : 0) + (m_StarTreasure ? 1 : 0) + (m_StarMoves ? 1 : 0);

    protected override void OnLoaded()
    {
        if (m_Index.Length != IndexLength)
            Log.Error($"{Path}: the puzzle's index '{m_Index}' must be exactly {IndexLength} characters; the save file cannot keep its progress.", this);
        if (m_StarRequirement < 0)
            Log.Error($"{Path}: field 'm_StarRequirement': a puzzle needs 0 stars or more, not {m_StarRequirement}; its lock bar shows empty while it is open.", this);
    }
}

/// <summary>
/// All puzzles in play order, their stars and treasures, unlocking, and the save file "Data/Save.txt" in the
/// data folder: one line per reached puzzle, its index, a space and the letters of its stars ("C", "T", "M").
/// </summary>
public sealed class TamWorldDataAsset : Asset
{
    /// <summary>The world the game ships with.</summary>
    public const string ShippedPath = "assets/world.json";

    public const string SaveFolder = "Data";
    public const string SaveFile = "Data/Save.txt";
    /// <summary>Where an unreadable save file is kept, so nothing a player had is overwritten unseen.</summary>
    public const string BadSaveFile = "Data/Save.txt.bad";

    /// <summary>
    /// A named group of puzzles: it runs from its first puzzle to the puzzle before the next chapter's first.
    /// Chapters (and the story scenes between puzzles in the build list) bound the rule that least moves rise
    /// (docs/puzzles.md, "The world's rules"); the world names the kit its puzzles are made of (assets/worlds/NAME.json).
    /// </summary>
    public sealed class Chapter
    {
        public string m_Name = "";
        /// <summary>The world the chapter's puzzles belong to ("beach", "jungle", "town"); empty: the chapter before's.</summary>
        public string m_World = "";
        public TamPuzzleDataAsset? m_First;
    }

    /// <summary>The index of the puzzle the menu map centres on next.</summary>
    public RyStringAsset? m_MapCursor;
    public TamPuzzleDataAsset?[] m_Puzzles = Array.Empty<TamPuzzleDataAsset?>();
    /// <summary>The chapters, in playing order; authoring data the game itself does not use.</summary>
    public Chapter[] m_Chapters = Array.Empty<Chapter>();

    // Lines of the save file that name no puzzle of this world (from a later version, or a puzzle taken out):
    // kept and written back after the known ones, so they are never lost.
    [NonSerialized] private readonly List<string> _unknownLines = new();

    /// <summary>The testing switch: every puzzle available and unlocked, and the save file left as it is.</summary>
    [NonSerialized] public bool m_SaveDisabled;

    public IReadOnlyList<string> unknownLines => _unknownLines;

    /// <summary>Raised after <see cref="Clear"/>: whatever shows the progress (the menu's map) builds itself again.</summary>
    public event Action? progressCleared;

    private IFileStorage Storage => World.Storage;

    // A world that lists a puzzle twice loops "next" back on itself, and two puzzles that share an index or a scene
    // share one line of progress: each is said once, when the world loads, in the game and the tools alike.
    protected override void OnLoaded()
    {
        foreach (var problem in TamWorldRules.ListProblems(this)) Log.Error($"{Path}: {problem}", this);
        // The save is read as soon as the world is, whichever scene the run starts on: a puzzle opened
        // directly (or a replay) saves over the file, and must not write what the run never read.
        Load();
    }

    /// <summary>The full path of the save file, for messages.</summary>
    public string GetSavePath() => System.IO.Path.Combine(Storage.DataFolder, SaveFile);

    // ---- the save file ----

    /// <summary>Reads the save file into the puzzles' flags; a missing file is a fresh start.</summary>
    /// <remarks>
    /// A line is read as the format says: the first five characters are the index, the sixth is skipped
    /// whatever it is, and the star letters count anywhere from the seventh on (anything else there is
    /// ignored). Lines end with a line feed, a carriage return or both. A puzzle named on two lines keeps the
    /// stars of both. A line the world cannot place (an index it does not know, a line too short to hold one)
    /// is kept as it is and written back after the known ones, so no save loses what it could not read.
    /// </remarks>
    public void Load()
    {
        if (!Storage.Exists(SaveFile))
        {
            Log.Info($"No save file at {GetSavePath()}: a fresh start.", this);
            return;
        }
        if (!Storage.TryReadAllText(SaveFile, out var text, out var error))
        {
            KeepBadFile(error);
            return;
        }
        var byIndex = new Dictionary<string, TamPuzzleDataAsset>(StringComparer.Ordinal);
        foreach (var p in m_Puzzles)
            if (p.IsAlive() && p.m_Index.Length > 0) byIndex.TryAdd(p.m_Index, p);

        _unknownLines.Clear();
        var seen = new HashSet<TamPuzzleDataAsset>();
        int unknown = 0;
        var lines = text.ReplaceLineEndings("\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            if (string.IsNullOrWhiteSpace(line)) continue;
            if (line.Length < TamPuzzleDataAsset.IndexLength || !byIndex.TryGetValue(line[..TamPuzzleDataAsset.IndexLength], out var puzzle))
            {
                if (line.Length < TamPuzzleDataAsset.IndexLength || line.Any(char.IsControl))
                    Log.Warning($"{GetSavePath()}, line {i + 1}: '{Printable(line)}' is not a puzzle's progress; it is kept as it is.", this);
                else unknown++;
                if (!_unknownLines.Contains(line)) _unknownLines.Add(line);
                continue;
            }
            string stars = line.Length > TamPuzzleDataAsset.IndexLength + 1 ? line[(TamPuzzleDataAsset.IndexLength + 1)..] : "";
            bool c = stars.Contains('C', StringComparison.Ordinal);
            bool t = stars.Contains('T', StringComparison.Ordinal);
            bool m = stars.Contains('M', StringComparison.Ordinal);
            puzzle.m_Available = true;
            if (seen.Add(puzzle))
            {
                puzzle.m_StarCompleted = c;
                puzzle.m_StarTreasure = t;
                puzzle.m_StarMoves = m;
            }
            else
            {
                // Named twice (a file edited by hand, or merged): stars are only ever gained, so the better line wins.
                puzzle.m_StarCompleted |= c;
                puzzle.m_StarTreasure |= t;
                puzzle.m_StarMoves |= m;
            }
        }
        if (unknown > 0)
            Log.Info($"{GetSavePath()}: {unknown} line(s) name puzzles this world does not have; they are kept.", this);
        OpenAfterCompleted();
    }

    /// <summary>
    /// Makes every puzzle whose predecessor is completed available, as completing it would have: a save made
    /// before puzzles were added after a completed one keeps its way forward.
    /// </summary>
    private void OpenAfterCompleted()
    {
        for (int i = 1; i < m_Puzzles.Length; i++)
        {
            var before = m_Puzzles[i - 1];
            var puzzle = m_Puzzles[i];
            if (before.IsAlive() && puzzle.IsAlive() && before.m_StarCompleted) puzzle.m_Available = true;
        }
    }

    /// <summary>The save file's text: a line per reached puzzle in world order, then the lines this world does not know.</summary>
    public string SaveText()
    {
        var text = new StringBuilder();
        foreach (var p in m_Puzzles)
        {
            if (!p.IsAlive() || !(p.m_Available || p.m_AlwaysAvailable)) continue;
            text.Append(p.m_Index).Append(' ');
            if (p.m_StarCompleted) text.Append('C');
            if (p.m_StarTreasure) text.Append('T');
            if (p.m_StarMoves) text.Append('M');
            text.Append('\n');
        }
        foreach (var line in _unknownLines) text.Append(line).Append('\n');
        return text.ToString();
    }

    /// <summary>Writes the save file from the puzzles' flags, replacing it whole.</summary>
    public void Save()
    {
        if (m_SaveDisabled)
        {
            Log.Info("Progress is not saved while every puzzle is unlocked for testing.", this);
            return;
        }
        if (!Storage.TryCreateFolder(SaveFolder, out var error) || !Storage.TryWriteAllText(SaveFile, SaveText(), out error))
            Log.Error($"Cannot write the save file {GetSavePath()}: {error}. The last saved progress is kept.", this);
    }

    /// <summary>Deletes the save file and forgets every puzzle's progress (the "reset progress" setting).</summary>
    public void Clear()
    {
        // While every puzzle is unlocked for testing the player's save is never touched, not even by a reset.
        if (m_SaveDisabled) Log.Info("The save file is kept while every puzzle is unlocked for testing.", this);
        else if (!Storage.TryDelete(SaveFile, out var error))
            Log.Error($"Cannot delete the save file {GetSavePath()}: {error}.", this);
        _unknownLines.Clear();
        foreach (var p in m_Puzzles)
        {
            if (!p.IsAlive()) continue;
            p.m_Available = p.m_StarCompleted = p.m_StarTreasure = p.m_StarMoves = false;
        }
        progressCleared?.Invoke();
    }

    // The bad file last reported in this run, so reading it again (the menu reads the save as it opens) says nothing new.
    [NonSerialized] private byte[]? _reportedBad;

    /// <summary>
    /// Copies an unreadable save aside, once: a file that is already kept (started again on the same bad file,
    /// with no save written since) is not copied again.
    /// </summary>
    private void KeepBadFile(string why)
    {
        Storage.TryReadAllBytes(SaveFile, out var bad, out _);
        if (_reportedBad is not null && bad.AsSpan().SequenceEqual(_reportedBad)) return;
        _reportedBad = bad;
        string kept = BadSaveFile;
        int n = 2;
        for (; Storage.Exists(kept); n++)
        {
            if (Storage.TryReadAllBytes(kept, out var copy, out _) && copy.AsSpan().SequenceEqual(bad))
            {
                Log.Warning($"Cannot read the save file {GetSavePath()} ({why}); the game starts fresh, and the file is already kept as {System.IO.Path.Combine(Storage.DataFolder, kept)}.", this);
                return;
            }
            kept = $"{BadSaveFile}.{n}";
        }
        string where = Storage.TryCopy(SaveFile, kept, out var error)
            ? $"it is kept as {System.IO.Path.Combine(Storage.DataFolder, kept)}"
            : $"it could not be copied aside ({error})";
        Log.Warning($"Cannot read the save file {GetSavePath()} ({why}); the game starts fresh and {where}.", this);
    }

    private static string Printable(string line)
    {
        var s = new StringBuilder(line.Length);
        foreach (char c in line.Length > 40 ? line[..40] : line) s.Append(char.IsControl(c) ? '?' : c);
        if (line.Length > 40) s.Append('…');
        return s.ToString();
    }

    // ---- progress ----

    /// <summary>Marks a puzzle solved, makes the next one available and points the map at it, then saves.</summary>
    public void MakeCompleted(TamPuzzleDataAsset? current)
    {
        if (!current.IsAlive()) return;
        // A solved puzzle has been reached, even when it was opened directly: without this its star would not be saved.
        current.m_Available = true;
        current.m_StarCompleted = true;
        if (GetNext(current) is { } next)
        {
            next.m_Available = true;
            m_MapCursor?.Set(next.m_Index);
        }
        Save();
    }

    /// <summary>Makes the puzzle after this one available and saves; nothing after the last puzzle.</summary>
    public void MakeNextAvailable(TamPuzzleDataAsset? current)
    {
        if (GetNext(current) is not { } next) return;
        next.m_Available = true;
        m_MapCursor?.Set(next.m_Index);
        Save();
    }

    public void MakeAllAvailable()
    {
        foreach (var p in m_Puzzles)
            if (p.IsAlive()) p.m_Available = true;
        Save();
    }

    /// <summary>Ignores every star requirement for this run (never saved).</summary>
    public void ForceAllUnlocked()
    {
        foreach (var p in m_Puzzles)
            if (p.IsAlive()) p.m_ForceUnlocked = true;
    }

    /// <summary>Every puzzle available and unlocked for testing; the save file is neither written nor cleared.</summary>
    public void UnlockAllForTesting()
    {
        m_SaveDisabled = true;
        foreach (var p in m_Puzzles)
            if (p.IsAlive()) p.m_Available = true;
        ForceAllUnlocked();
    }

    public TamPuzzleDataAsset? GetNext(TamPuzzleDataAsset? current)
    {
        if (current is null) return null;
        for (int i = 0; i < m_Puzzles.Length; i++)
            if (ReferenceEquals(m_Puzzles[i], current)) return i + 1 < m_Puzzles.Length ? m_Puzzles[i + 1] : null;
        return null;
    }

    /// <summary>The first real puzzle after this one that still lacks a star it offers; no wrap-around.</summary>
    public TamPuzzleDataAsset? GetNextMissingStars(TamPuzzleDataAsset? current)
    {
        int at = current is null ? -1 : Array.FindIndex(m_Puzzles, p => ReferenceEquals(p, current));
        if (at < 0) return null;
        for (int i = at + 1; i < m_Puzzles.Length; i++)
        {
            var p = m_Puzzles[i];
            if (!p.IsAlive() || p.m_Title.Length == 0) continue;
            if (!p.m_StarCompleted || (p.HasTreasure && (!p.m_StarTreasure || !p.m_StarMoves))) return p;
        }
        return null;
    }

    /// <summary>Whether a puzzle waits for more stars than the world holds.</summary>
    public bool IsLocked(TamPuzzleDataAsset? puzzle)
    {
        if (!puzzle.IsAlive() || puzzle.m_ForceUnlocked) return false;
        CountStars(out int collected, out _, out _);
        return collected < puzzle.m_StarRequirement;
    }

    /// <summary>
    /// Stars collected, the stars of the puzzles on the map (reached or always available, as the map shows
    /// them), and the stars the whole world offers; entries without a title count nothing.
    /// </summary>
    public void CountStars(out int collected, out int available, out int possible)
    {
        collected = available = possible = 0;
        foreach (var p in m_Puzzles)
        {
            if (!p.IsAlive() || p.m_Title.Length == 0) continue;
            possible += p.StarsPossible;
            // An always-available puzzle is on the map from the first start: its stars are on offer before any save lists it.
            if (p.m_Available || p.m_AlwaysAvailable) available += p.StarsPossible;
            collected += p.StarsCollected;
        }
    }

    public void CountTreasures(out int collected, out int total)
    {
        collected = total = 0;
        foreach (var p in m_Puzzles)
        {
            if (!p.IsAlive() || !p.HasTreasure) continue;
            total++;
            if (p.m_StarTreasure) collected++;
        }
    }
}
