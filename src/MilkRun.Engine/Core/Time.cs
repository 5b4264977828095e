namespace MilkRun.Engine;

/// <summary>Game time of one engine: seconds since the engine started and this frame's duration.</summary>
public sealed class Time
{
    /// <summary>Longest frame the game sees, so a stall doesn't teleport characters.</summary>
    public const float MaxFrameSeconds = 1f / 3f;

    /// <summary>Duration of the current frame in seconds.</summary>
    public float deltaTime { get; internal set; }

    /// <summary>Game time at the start of the current frame, seconds.</summary>
    public double time { get; internal set; }

    /// <summary>Number of the current frame, counting from 1.</summary>
    public long frameCount { get; internal set; }
}
