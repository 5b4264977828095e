using System.Diagnostics;
using Raylib_cs;

namespace MilkRun.Desktop.Input;

/// <summary>
/// Holds the frame rate at its target and reads input about once a millisecond while it waits, instead of once
/// a frame, so a click shorter than a frame is still seen. Without a target rate it waits for nothing. The
/// window library keeps only the latest state of a mouse button, so a press and release that reach it within
/// one read leave no trace whatever the rate. What is read waits in the engine's input for the world's next step,
/// which may come several display frames later on a display faster than the step rate.
/// </summary>
public sealed class FramePacer(double framesPerSecond)
{
    /// <summary>How often input is read while waiting for the next frame, seconds.</summary>
    public const double PollIntervalSeconds = 0.001;

    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _next;


    /// <summary>Reads input now, in the middle of a frame; what it finds waits for the next frame.</summary>
    public static void PollNow(InputSampler sampler)
    {
        Raylib.PollInputEvents();
        sampler.Sample();
    }

    /// <summary>Call right after the frame was presented (which itself polled once).</summary>
    public void WaitForNextFrame(InputSampler sampler)
    {
        sampler.Sample();
        if (framesPerSecond <= 0)
            return;
        double period = 1.0 / framesPerSecond;
        double now = _clock.Elapsed.TotalSeconds;
        _next += period;
        // A frame that ran late starts the schedule afresh rather than rushing the next ones.
        if (_next < now)
            _next = now;
        while ((now = _clock.Elapsed.TotalSeconds) < _next && !sampler.closeRequested)
        {
            Raylib.WaitTime(Math.Min(PollIntervalSeconds, _next - now));
            Raylib.PollInputEvents();
            sampler.Sample();
        }
    }
}
