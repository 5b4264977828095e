using MilkRun.Content.Recordings;

namespace MilkRun.Desktop.Online;

/// <summary>
/// Ghosts picked from a board, one per level, in front of another source (the player's own best run): a level
/// with a picked run races that one. A picked run of another version of the level file is not raced.
/// </summary>
public sealed class PickedGhosts(IGhostSource fallback) : IGhostSource
{
    private readonly Dictionary<string, RunRecording> _picked = new(StringComparer.Ordinal);

    public void Pick(RunRecording recording) => _picked[recording.SceneName] = recording;

    public RunRecording? Picked(string sceneName) => _picked.GetValueOrDefault(sceneName);

    public RunRecording? GhostFor(string sceneName, ReadOnlySpan<byte> levelHash) =>
        _picked.TryGetValue(sceneName, out var picked) && picked.LevelHash.AsSpan().SequenceEqual(levelHash)
            ? picked
            : fallback.GhostFor(sceneName, levelHash);
}
