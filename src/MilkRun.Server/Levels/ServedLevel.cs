using MilkRun.Content.Levels;

namespace MilkRun.Server.Levels;

/// <summary>A level the server proves times against: its number, scene, leaderboard, file content hash and the level itself.</summary>
public sealed record ServedLevel(int level, string sceneName, string leaderboardId, string hash, LevelFile file);
