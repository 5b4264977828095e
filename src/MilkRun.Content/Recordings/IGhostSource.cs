namespace MilkRun.Content.Recordings;

/// <summary>
/// Where a level's ghost comes from: the player's own best run, or (later) a run fetched from a board. A source
/// answers only with a recording of the very level file being played, or null.
/// </summary>
public interface IGhostSource
{
    RunRecording? GhostFor(string sceneName, ReadOnlySpan<byte> levelHash);
}
