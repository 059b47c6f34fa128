namespace Tamtiles.Engine;

/// <summary>
/// The player's settings that change what a run does (a world service the game provides): a replay records
/// them in its header, and a replay that is played hands them back, so the run is the same whatever settings
/// the game that plays it has. Names and values are single words (<see cref="Replay.IsSettingWord"/>).
/// </summary>
public interface IReplaySettings
{
    /// <summary>The settings to record now, as name and value: those that differ from the defaults.</summary>
    IReadOnlyList<(string Name, string Value)> RecordedSettings();

    /// <summary>
    /// Takes a replay's recorded settings for the rest of the run, and the defaults for those it does not name
    /// (without writing them anywhere). Called for every replay, with an empty list for one that names none.
    /// </summary>
    void UseRecordedSettings(World world, IReadOnlyList<(string Name, string Value)> settings);
}
