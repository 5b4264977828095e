using System.Collections.Concurrent;

namespace MilkRun.ServerLoad;

/// <summary>What one phase of the flood run saw: the honest players' answers and times, the hostile accounts' answers.</summary>
public sealed class FloodPhase(string name)
{
    private int _honestRefused;
    private int _honestUnanswered;
    private int _hostileSent;
    private int _hostileUnanswered;

    public string Name { get; } = name;

    /// <summary>Milliseconds of each honest sending the server stored (201).</summary>
    public ConcurrentQueue<double> HonestStoredMilliseconds { get; } = new();

    /// <summary>Hostile answers by status and problem title ("422", "429 Replay time used up", …).</summary>
    public ConcurrentDictionary<string, int> HostileAnswers { get; } = new(StringComparer.Ordinal);

    public ConcurrentDictionary<string, int> HonestRefusals { get; } = new(StringComparer.Ordinal);

    public int HonestRefused => _honestRefused;
    public int HonestUnanswered => _honestUnanswered;
    public int HostileSent => _hostileSent;
    public int HostileUnanswered => _hostileUnanswered;

    /// <summary>Server CPU seconds over the phase, and the phase's length in seconds.</summary>
    public double ServerCpuSeconds { get; set; }
    public double Seconds { get; set; }

    public void HonestStored(double milliseconds) => HonestStoredMilliseconds.Enqueue(milliseconds);

    public void HonestRefusedWith(string answer)
    {
        Interlocked.Increment(ref _honestRefused);
        HonestRefusals.AddOrUpdate(answer, 1, (_, n) => n + 1);
    }

    public void HonestNoAnswer() => Interlocked.Increment(ref _honestUnanswered);

    public void HostileSending() => Interlocked.Increment(ref _hostileSent);

    public void HostileAnswer(string answer) => HostileAnswers.AddOrUpdate(answer, 1, (_, n) => n + 1);

    public void HostileNoAnswer() => Interlocked.Increment(ref _hostileUnanswered);

    public double HonestPercentile(double fraction) => LoadRun.Percentile(HonestStoredMilliseconds.Order().ToArray(), fraction);
}
