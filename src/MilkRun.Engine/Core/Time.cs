namespace MilkRun.Engine;

/// <summary>
/// Game time of one engine: seconds since the engine started and the current step's duration. The world advances
/// in fixed steps of <see cref="STEP_SECONDS"/>; a step is what a frame of a 60 fps display used to be, so rules
/// that hold "every frame" hold every step.
/// </summary>
public sealed class Time
{
    /// <summary>Game time one step advances the world, seconds.</summary>
    public const float STEP_SECONDS = 1f / 60f;

    /// <summary>Most steps one display frame runs; the rest of a longer frame (a stall) is dropped.</summary>
    public const int MAX_STEPS_PER_FRAME = 20;

    /// <summary>Longest single step <see cref="Engine.Tick"/> takes, so a stall doesn't teleport characters (the time of <see cref="MAX_STEPS_PER_FRAME"/> steps).</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    /// <summary>Duration of the current step in seconds.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Game time at the start of the current step, seconds.</summary>
    public double time { get; internal set; }

    /// <summary>Number of the current step, counting from 1.</summary>
    public long frameCount { get; internal set; }
}
