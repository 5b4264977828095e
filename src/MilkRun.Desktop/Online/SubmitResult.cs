namespace MilkRun.Desktop.Online;

/// <param name="reason">For a refusal, the server's reason; for a later try, what went wrong.</param>
/// <param name="retryAfter">How long the server asked to wait, when it said.</param>
public sealed record SubmitResult(SubmitOutcome outcome, string reason, long? rank = null, bool best = false, TimeSpan? retryAfter = null);
