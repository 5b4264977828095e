namespace MilkRun.Server.Storage;

/// <summary>One player's best on a board: equal times share a rank; the run's recording can be downloaded.</summary>
public sealed record BoardEntry(long rank, string playerId, string name, long centiseconds, string runId);
