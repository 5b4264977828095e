namespace MilkRun.Desktop.Online;

/// <summary>One page of shared levels and the cursor of the next (null on the last).</summary>
public sealed record SharedLevelPage(SharedLevelInfo[] levels, string? next);
