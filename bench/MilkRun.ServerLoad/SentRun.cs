using System.Collections.Concurrent;

namespace MilkRun.ServerLoad;

/// <summary>One submission under one idempotency key, and every answer its sendings got (the first, retries, a racing twin).</summary>
public sealed class SentRun(string key, SimulatedPlayer player, ShippedRecording recording, long claimedCentiseconds, bool meantToBeRefused)
{
    public string Key { get; } = key;
    public SimulatedPlayer Player { get; } = player;
    public ShippedRecording Recording { get; } = recording;
    public long ClaimedCentiseconds { get; } = claimedCentiseconds;
    public bool MeantToBeRefused { get; } = meantToBeRefused;

    /// <summary>The final answer of each sending: status and the run id it named (201 and 200 only).</summary>
    public ConcurrentQueue<(int status, string? runId)> Answers { get; } = new();

    /// <summary>Whether a sending got no final answer (given up within the run's bounds).</summary>
    public bool Unanswered { get; set; }

    public int Count(int status) => Answers.Count(a => a.status == status);

    /// <summary>The run the server stored under this key, by its answers; null when it said none was stored.</summary>
    public string? RunId => Answers.FirstOrDefault(a => a.status is 201 or 200).runId;
}
