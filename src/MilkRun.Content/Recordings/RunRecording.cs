using System.Reflection;

namespace MilkRun.Content.Recordings;

/// <summary>
/// One level play as the simulation saw it: which level (scene name and the file's content hash), the random
/// seed the scene started from, every frame's duration exactly as the engine used it, and each command that
/// reached the game with its frame and phase; then how it ended and the level time it claims. Nothing else of
/// the input is kept: replayed through the same engine these give the same play, bit for bit.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The version of the file layout this build writes and reads.</summary>
    public const ushort FORMAT_VERSION = 1;

    /// <summary>Shortest frame a real run has, seconds (ten thousand frames a second).</summary>
    public const float MIN_FRAME_SECONDS = 1e-4f;

    /// <summary>Longest frame: the engine's own cap on a frame's duration.</summary>
    public const float MAX_FRAME_SECONDS = Engine.Time.MaxFrameSeconds;

    /// <summary>Most frames a recording may hold (over four hours at 60 frames a second).</summary>
    public const int MAX_FRAMES = 1_000_000;

    /// <summary>Longest run, seconds of game time, paused time included.</summary>
    public const float MAX_RUN_SECONDS = 6 * 3600;

    /// <summary>Most commands: one a frame is already more than the controls allow.</summary>
    public const int MAX_EVENTS = MAX_FRAMES;

    /// <summary>The length of a level file's content hash (SHA-256), bytes.</summary>
    public const int HASH_BYTES = 32;

    /// <summary>The version of the game that made a recording; a different one may simulate differently.</summary>
    public static string CurrentGameVersion { get; } = ReadGameVersion();

    public required string GameVersion { get; init; }

    /// <summary>The SHA-256 of the level file's bytes.</summary>
    public required byte[] LevelHash { get; init; }

    public required string SceneName { get; init; }

    /// <summary>The seed of the engine's random source when the level scene was built.</summary>
    public required int Seed { get; init; }

    /// <summary>Each frame's duration in seconds, as the engine used it; frame 0 is the level's first.</summary>
    public required float[] FrameSeconds { get; init; }

    /// <summary>The commands in the order they took effect.</summary>
    public required IReadOnlyList<RecordedEvent> Events { get; init; }

    public required RunOutcome Outcome { get; init; }

    /// <summary>The level timer when the play ended: for a win, the time it is scored on.</summary>
    public required float LevelSeconds { get; init; }

    public int FrameCount => FrameSeconds.Length;

    /// <summary>The sum of the frame durations in seconds (game time the play took, paused time included).</summary>
    public double TotalSeconds()
    {
        double total = 0;
        foreach (var s in FrameSeconds)
            total += s;
        return total;
    }

    /// <summary>The level file hash as lower-case hex.</summary>
    public string LevelHashText => Convert.ToHexStringLower(LevelHash);

    /// <summary>
    /// Null when every frame duration could be a real frame and they add up to a run that could be real; else
    /// why not. Each frame must lie within the engine's own bounds, and the claimed time within the run.
    /// </summary>
    public string? ImplausibleFrames()
    {
        if (FrameSeconds.Length == 0)
            return "it has no frames";
        if (FrameSeconds.Length > MAX_FRAMES)
            return $"it has {FrameSeconds.Length} frames, more than the {MAX_FRAMES} a run may have";
        for (int i = 0; i < FrameSeconds.Length; i++)
        {
            float s = FrameSeconds[i];
            if (!float.IsFinite(s) || s < MIN_FRAME_SECONDS || s > MAX_FRAME_SECONDS)
                return $"frame {i} lasts {FloatText(s)} s, outside the engine's bounds ({FloatText(MIN_FRAME_SECONDS)} to {FloatText(MAX_FRAME_SECONDS)} s)";
        }
        double total = TotalSeconds();
        if (total > MAX_RUN_SECONDS)
            return $"its frames add up to {total:0} s, longer than any run ({MAX_RUN_SECONDS:0} s)";
        // The level timer adds up some of the frames (not the paused ones) in float, in order; float addition never
        // gives less for more, so the timer can be at most the same float sum of every frame.
        float most = 0;
        foreach (var s in FrameSeconds)
            most += s;
        if (!float.IsFinite(LevelSeconds) || LevelSeconds < 0 || LevelSeconds > most)
            return $"it claims a level time of {FloatText(LevelSeconds)} s, but its frames add up to {FloatText(most)} s";
        return null;
    }

    private static string FloatText(float v) => v.ToString("R", System.Globalization.CultureInfo.InvariantCulture);

    private static string ReadGameVersion()
    {
        var assembly = typeof(RunRecording).Assembly;
        var text = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? assembly.GetName().Version?.ToString() ?? "0";
        // The build's commit id rides after a '+'; the simulation is the same for the same release number.
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }
}
