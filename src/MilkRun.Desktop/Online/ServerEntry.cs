namespace MilkRun.Desktop.Online;

/// <summary>A board entry as the server sends it; the run's recording can be fetched to race as a ghost.</summary>
public sealed record ServerEntry(long rank, string playerId, string name, long centiseconds, string runId);
