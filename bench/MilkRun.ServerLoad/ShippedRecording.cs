using MilkRun.Content.Levels;

namespace MilkRun.ServerLoad;

/// <summary>A winning recording of a shipped level, as the game would send it, with the time it proves.</summary>
public sealed record ShippedRecording(int level, string leaderboardId, byte[] file, long centiseconds, LevelFile levelFile);
