namespace MilkRun.Server.Levels;

/// <summary>A level the server proves times against: its number, scene, leaderboard and file content hash.</summary>
public sealed record ServedLevel(int level, string sceneName, string leaderboardId, string hash, string path);
