namespace MilkRun.Desktop.Online;

/// <summary>
/// What publishing a level came to: the level (new, or the one already published with the same file), or the
/// server's reason and, for a file the level reader refuses, its located mistakes.
/// </summary>
public sealed record PublishOutcome(SharedLevelInfo? level, bool alreadyPublished, string? refusal, IReadOnlyList<string> errors);
