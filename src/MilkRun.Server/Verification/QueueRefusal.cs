namespace MilkRun.Server.Verification;

/// <summary>Why the verification queue did not replay a run, as the client is told it: status, title, detail, when to try again.</summary>
public sealed record QueueRefusal(int status, string title, string detail, int retryAfterSeconds);
