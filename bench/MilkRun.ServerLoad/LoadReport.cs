/*
 * Writes the figures of finished load runs to the console, adding little beyond ratios. Print
 * gives the full block for one set-up, with any faults listed; Summary puts the set-ups into one
 * Markdown table, a row each, with the first result as the yardstick for throughput. Both take a
 * baseline, the milliseconds of an in-process replay, so that CPU cost also reads as a multiple of
 * bare replay work.
 */
namespace MilkRun.ServerLoad;

/// <summary>The figures as text: a block per set-up, then one table to compare them (and to paste).</summary>
public static class LoadReport
{
    /// <summary>
    /// The baseline is a divisor and has to be above zero: 3 ms of server CPU per verification
    /// against 1.5 ms in-process prints as 2.00×. With no verifications the cost is NaN and is
    /// printed as such.
    /// </summary>
    public static void Print(LoadResult r, double baselineMilliseconds)
    {
        var c = r.check;
        // One interpolated raw string, so its line breaks are the output's. The remark about
        // identical boards appears only with more than one process, and the last part is either
        // the all-clear or the fault count followed by an indented line per listed fault.
        Console.WriteLine($"""
              {r.setup.processes} process(es) × {r.workersPerProcess} verification workers, window {r.windowSeconds:F1} s
              stored runs: {r.accepted} in the window, {r.AcceptedPerSecond:F1} per second
              latency of a stored run: request p50 {r.requestP50Milliseconds:F0} ms, p99 {r.requestP99Milliseconds:F0} ms; from first sending (waits after 503 included) p50 {r.endToEndP50Milliseconds:F0} ms, p99 {r.endToEndP99Milliseconds:F0} ms
              verifications: {r.verifications} in the window, {r.CpuMillisecondsPerVerification:F2} ms of server CPU each ({r.serverCpuSeconds:F1} s), {r.CpuMillisecondsPerVerification / baselineMilliseconds:F2}× the in-process replay; p50 {r.verifyOnWorkerP50Milliseconds:F1} ms on a worker
              reads of one process: /health {r.readsIdle.healthPerSecond:F0}/s idle, {r.readsWhileWriting.healthPerSecond:F0}/s while writing ({r.readsWhileWriting.healthPerSecond / r.readsIdle.healthPerSecond:F2}×); top=50 {r.readsIdle.boardPerSecond:F0}/s idle, {r.readsWhileWriting.boardPerSecond:F0}/s while writing ({r.readsWhileWriting.boardPerSecond / r.readsIdle.boardPerSecond:F2}×); {r.readsIdle.failures + r.readsWhileWriting.failures} reads failed; {r.readsIdle.healthRequests}/{r.readsIdle.boardRequests} requests each time; the probe's own CPU {r.readsIdle.probeCpuMicroseconds:F0} → {r.readsWhileWriting.probeCpuMicroseconds:F0} µs a request, waiting for a core {r.readsIdle.probeWaitMicroseconds:F0} → {r.readsWhileWriting.probeWaitMicroseconds:F0} µs
              load client CPU: {r.clientCpuSeconds:F1} s
              answers: {r.busy} × 503 busy, {r.limited} × 429, {r.transportErrors} without answer (sent again), {r.otherStatuses} other; {r.serverErrorLines} server error lines; exit codes {string.Join(", ", r.exitCodes)}
              on purpose: {r.deliberateRetries} retries of a stored run, {r.racingPairs} runs sent twice at once, {c.Refused} times one hundredth off refused (422)
              database: {c.Players} players, {c.Rows} rows, {c.StoredKeys} keys answered stored and found with their run id, {c.AnsweredTwice} keys answered twice with one run, {c.StoredWithoutAnswer} stored but unanswered, {c.Unanswered} given up
              boards: {c.BoardsChecked} checked{(r.setup.processes > 1 ? $" on each of the {r.setup.processes} processes, identical" : "")}, {c.BoardEntries} entries, each a player's best stored run, ranked
              {(c.FaultCount == 0 ? "nothing lost or duplicated" : $"FAULTS ({c.FaultCount}):" + Environment.NewLine + string.Join(Environment.NewLine, c.Faults.Select(f => "    " + f)))}
            """);
    }

    public static void Summary(IReadOnlyList<LoadResult> results, double baselineMilliseconds)
    {
        // An empty list has no first result to compare with, so nothing is printed, not even the
        // header.
        if (results.Count == 0)
            return;
        // Order matters here: if the first set-up stores 200 runs a second and the next 300, their
        // rows show 1.00 and 1.50.
        var first = results[0];
        Console.WriteLine();
        Console.WriteLine($"| set-up | stored runs/s | × {first.setup.name} | request p50 / p99 | first sending to stored p50 / p99 | CPU per verification | × in-process replay ({baselineMilliseconds:F2} ms) | 503s | /health idle → writing | top=50 idle → writing | lost / duplicated |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|---|---|---|");
        // Cells must stay in step with the eleven columns of the header and the separator line
        // above.
        foreach (var r in results)
            Console.WriteLine($"| {r.setup.title} | {r.AcceptedPerSecond:F0} | {r.AcceptedPerSecond / first.AcceptedPerSecond:F2} | {r.requestP50Milliseconds:F0} / {r.requestP99Milliseconds:F0} ms | " +
                $"{r.endToEndP50Milliseconds:F0} / {r.endToEndP99Milliseconds:F0} ms | {r.CpuMillisecondsPerVerification:F1} ms | {r.CpuMillisecondsPerVerification / baselineMilliseconds:F2} | " +
                $"{r.busy} | {r.readsIdle.healthPerSecond:F0} → {r.readsWhileWriting.healthPerSecond:F0}/s | {r.readsIdle.boardPerSecond:F0} → {r.readsWhileWriting.boardPerSecond:F0}/s | {(r.check.FaultCount == 0 ? "0 / 0" : r.check.FaultCount + " faults")} |");
    }
}
