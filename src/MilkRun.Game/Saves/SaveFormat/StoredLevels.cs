namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>The level map read from a levels file, with the change counter it was stored with.</summary>
/// <param name="Levels">The entries in stored order; its bucket count is the stored "HashSize".</param>
/// <param name="Version">The stored "Version".</param>
public sealed record StoredLevels(Dictionary<int, LevelData> Levels, int Version);
