using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;

namespace MilkRun.ServerLoad;

/// <summary>
/// The costliest file a client can send: the longest time the server lets a run claim, stood still, after the
/// longest pause a verified run may hold, on the shipped level where standing still costs most to replay and never
/// ends the level early, so the server replays every step the claim allows before it can refuse the run. It is a few
/// dozen bytes.
/// </summary>
public sealed record CostlyRecording(int level, string leaderboardId, byte[] file, long claimedCentiseconds, double inProcessCpuMilliseconds,
    double stopAfterCancelMilliseconds)
{
    /// <summary>How far into a replay the cancellation trial cancels it, milliseconds.</summary>
    private const int CancelAfterMilliseconds = 300;

    /// <summary>Steps of the trial that tells whether standing still lasts on a level, and what a step costs there.</summary>
    private const int TrialSteps = 20_000;

    /// <summary>The longest claim the server takes by default, seconds (its MaxClaimSeconds).</summary>
    public const int ClaimSeconds = 1800;

    public static CostlyRecording Make(IEnumerable<LevelFile> levels)
    {
        (LevelFile level, double cpuPerFrame)? costliest = null;
        foreach (var level in levels)
        {
            var trial = Idle(level, TrialSteps / 60f, paused: false);
            var (verdict, cpu) = Replay(trial, level);
            // Standing still must neither lose nor end the level before the claim's last step.
            if (verdict.StepsReplayed < TrialSteps)
                continue;
            if (costliest is null || cpu / TrialSteps > costliest.Value.cpuPerFrame)
                costliest = (level, cpu / TrialSteps);
        }
        if (costliest is not { } chosen)
            throw new InvalidOperationException("no shipped level lets a run stand still to its last frame");
        var recording = Idle(chosen.level, ClaimSeconds, paused: true);
        var (_, fullCpu) = Replay(recording, chosen.level);
        // A time the file does not prove: it is refused once its claim's steps have run without a win.
        return new CostlyRecording(chosen.level.LevelIndex, ShippedRecordings.Board(chosen.level.LevelIndex), RecordingCodec.Encode(recording),
            ClaimSeconds * 100L, fullCpu * 1000, StopAfterCancel(recording, chosen.level));
    }

    /// <summary>Milliseconds from cancelling a replay under way to the replay giving up (what a client's hang-up costs after it).</summary>
    private static double StopAfterCancel(RunRecording recording, LevelFile level)
    {
        using var cancel = new CancellationTokenSource();
        long cancelledAt = 0;
        var replay = Task.Factory.StartNew(() =>
        {
            try
            {
                RecordingVerifier.Verify(recording, level, cancel.Token);
                return double.NaN;
            }
            catch (OperationCanceledException)
            {
                return Stopwatch.GetElapsedTime(Interlocked.Read(ref cancelledAt)).TotalMilliseconds;
            }
        }, TaskCreationOptions.LongRunning);
        Thread.Sleep(CancelAfterMilliseconds);
        Interlocked.Exchange(ref cancelledAt, Stopwatch.GetTimestamp());
        cancel.Cancel();
        return replay.GetAwaiter().GetResult();
    }

    // A run that claims the given time and stands still, after the longest pause a verified run may hold if asked.
    private static RunRecording Idle(LevelFile level, float claimSeconds, bool paused)
    {
        int running = RunRecording.StepsToReach(claimSeconds) + RecordingVerifier.RUNNING_SLACK_STEPS;
        int pause = paused ? RecordingVerifier.MAX_PAUSED_STEPS : 0;
        RecordedEvent[] events = paused
            ? [new RecordedEvent(1, RecordedCommand.Pause), new RecordedEvent(1 + pause, RecordedCommand.Resume)]
            : [];
        return new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion, LevelHash = level.ContentHash, SceneName = level.SceneName,
            Seed = MilkRun.Content.Solving.LevelSimulation.RANDOM_SEED, StepCount = running + pause, Events = events,
            Outcome = RunOutcome.Won, LevelSeconds = claimSeconds,
        };
    }

    /// <summary>The verdict and the CPU seconds the replay took on this thread.</summary>
    private static (RecordingVerdict verdict, double cpuSeconds) Replay(RunRecording recording, LevelFile level)
    {
        var before = Process.GetCurrentProcess().TotalProcessorTime;
        var verdict = RecordingVerifier.Verify(RecordingCodec.Decode(RecordingCodec.Encode(recording)), level);
        return (verdict, (Process.GetCurrentProcess().TotalProcessorTime - before).TotalSeconds);
    }
}
