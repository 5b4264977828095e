using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;

namespace MilkRun.ServerLoad;

/// <summary>
/// The costliest file a client can send today: the most frames a recording may hold, each a steady 1/60 s, and no
/// command, on the shipped level where standing still costs most to replay and never ends the level early, so the
/// server replays every frame before it can refuse the run. It is a few dozen bytes.
/// </summary>
public sealed record CostlyRecording(int level, string leaderboardId, byte[] file, long claimedCentiseconds, double inProcessCpuMilliseconds,
    double stopAfterCancelMilliseconds)
{
    /// <summary>How far into a replay the cancellation trial cancels it, milliseconds.</summary>
    private const int CancelAfterMilliseconds = 300;

    /// <summary>Frames of the trial that tells whether standing still lasts on a level, and what a frame costs there.</summary>
    private const int TrialFrames = 20_000;

    public static CostlyRecording Make(IEnumerable<LevelFile> levels)
    {
        (LevelFile level, double cpuPerFrame)? costliest = null;
        foreach (var level in levels)
        {
            var trial = Idle(level, TrialFrames);
            var (verdict, cpu) = Replay(trial, level);
            // Standing still must neither lose nor end the level before the last frame.
            if (verdict.Refusal is not null || verdict.FramesReplayed != TrialFrames)
                continue;
            if (costliest is null || cpu / TrialFrames > costliest.Value.cpuPerFrame)
                costliest = (level, cpu / TrialFrames);
        }
        if (costliest is not { } chosen)
            throw new InvalidOperationException("no shipped level lets a run stand still to its last frame");
        var recording = Idle(chosen.level, RunRecording.MAX_FRAMES);
        var (_, fullCpu) = Replay(recording, chosen.level);
        // A time the file does not prove, under the day the server accepts a claim of: it is refused after the whole replay.
        return new CostlyRecording(chosen.level.LevelIndex, ShippedRecordings.Board(chosen.level.LevelIndex), RecordingCodec.Encode(recording),
            100_000, fullCpu * 1000, StopAfterCancel(recording, chosen.level));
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

    private static RunRecording Idle(LevelFile level, int frames)
    {
        var seconds = new float[frames];
        Array.Fill(seconds, 1f / 60f);
        return new RunRecording
        {
            GameVersion = RunRecording.CurrentGameVersion, LevelHash = level.ContentHash, SceneName = level.SceneName,
            Seed = MilkRun.Content.Solving.LevelSimulation.RANDOM_SEED, FrameSeconds = seconds, Events = [],
            Outcome = RunOutcome.Won, LevelSeconds = 1,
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
