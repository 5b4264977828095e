namespace MilkRun.Content.Recordings;

/// <summary>
/// The player's own best run of the level, from the recordings kept in the data folder; only one made by this
/// version of the game on this very level file, since another might not play the same.
/// </summary>
public sealed class BestRunGhosts(RecordingStore store) : IGhostSource
{
    public RunRecording? GhostFor(string sceneName, ReadOnlySpan<byte> levelHash) =>
        store.LoadBest(sceneName) is { Outcome: RunOutcome.Won } best && best.LevelHash.AsSpan().SequenceEqual(levelHash)
            && best.GameVersion == RunRecording.CurrentGameVersion ? best : null;
}
