using System.Globalization;
using System.Reflection;

namespace MilkRun.Content.Recordings;

/// <summary>
/// One level play as the simulation saw it: which level (scene name and the file's content hash), the random
/// seed the scene started from, how many steps of <see cref="STEP_SECONDS"/> it ran, and each command that reached
/// the game with the step it acted in; then how it ended and the level time it claims. Nothing else of the input
/// is kept: a frame's length is no input, and replayed through the same engine these give the same play, bit for bit.
/// </summary>
public sealed class RunRecording
{
    /// <summary>The version of the file layout this build writes and reads.</summary>
    public const ushort FORMAT_VERSION = 2;

    /// <summary>The game time of one simulation step, seconds.</summary>
    public const float STEP_SECONDS = Engine.Time.STEP_SECONDS;

    /// <summary>Steps in a second of game time.</summary>
    public const int STEPS_PER_SECOND = 60;

    /// <summary>Most steps a recording may hold: six hours of game time, paused time included.</summary>
    public const int MAX_STEPS = 6 * 3600 * STEPS_PER_SECOND;

    /// <summary>Most commands: one a step is already more than the controls allow.</summary>
    public const int MAX_EVENTS = MAX_STEPS;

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

    /// <summary>Steps the play ran, paused ones included; step 0 is the level's first.</summary>
    public required int StepCount { get; init; }

    /// <summary>The commands in step order; within a step a pause or resume comes before a move.</summary>
    public required IReadOnlyList<RecordedEvent> Events { get; init; }

    public required RunOutcome Outcome { get; init; }

    /// <summary>A practice play: a level being made, which keeps no records and goes on no board.</summary>
    public bool Practice { get; init; }

    /// <summary>The level timer when the play ended: for a win, the time it is scored on.</summary>
    public required float LevelSeconds { get; init; }

    /// <summary>Game time the play took, paused time included, seconds.</summary>
    public double TotalSeconds => StepCount / (double)STEPS_PER_SECOND;

    /// <summary>The level file hash as lower-case hex.</summary>
    public string LevelHashText => Convert.ToHexStringLower(LevelHash);

    /// <summary>
    /// Null when the steps and the commands could have come from a play; else why not: too few or too many steps,
    /// a command beyond the last step or out of order, a pause and a resume in one step, or a claimed time the
    /// steps cannot add up to. What the level's state allows at a step is the replay's to judge.
    /// </summary>
    public string? Implausible()
    {
        if (StepCount <= 0)
            return "it has no steps";
        if (StepCount > MAX_STEPS)
            return $"it has {StepCount} steps, more than the {MAX_STEPS} a run may have";
        if (Events.Count > MAX_EVENTS)
            return $"it has {Events.Count} commands, more than a run may have";
        RecordedEvent? previous = null;
        foreach (var e in Events)
        {
            if (e.Step < 0 || e.Step >= StepCount)
                return $"{e} is beyond its last step ({StepCount - 1})";
            if (!Enum.IsDefined(e.Command))
                return $"{e} is no command this game knows";
            if (previous is { } p && (e.Step < p.Step || (e.Step == p.Step && e.IsPauseOrResume && !p.IsPauseOrResume)))
                return $"{e} comes after {p}: the commands are out of order";
            if (previous is { } q && e.Step == q.Step && e.IsPauseOrResume && q.IsPauseOrResume)
                return $"{e} comes with {q}: a step is paused or resumed once at most";
            previous = e;
        }
        // The level timer adds a step's time in float at every running step; float addition never gives less for
        // more, so the timer can be at most the same float sum of every step.
        float most = TimerAfter(StepCount);
        if (!float.IsFinite(LevelSeconds) || LevelSeconds < 0 || LevelSeconds > most)
            return $"it claims a level time of {FloatText(LevelSeconds)} s, but its {StepCount} steps add up to {FloatText(most)} s";
        return null;
    }

    /// <summary>The level timer after a number of running steps: the step time added up in float, as the timer does.</summary>
    public static float TimerAfter(int runningSteps)
    {
        float timer = 0;
        for (int i = 0; i < runningSteps; i++)
            timer += STEP_SECONDS;
        return timer;
    }

    /// <summary>
    /// The fewest running steps after which the level timer shows at least the time given (at most one more than
    /// <see cref="MAX_STEPS"/>): the running steps a play claiming that time took.
    /// </summary>
    public static int StepsToReach(float seconds)
    {
        float timer = 0;
        int steps = 0;
        while (timer < seconds && steps <= MAX_STEPS)
        {
            timer += STEP_SECONDS;
            steps++;
        }
        return steps;
    }

    private static string FloatText(float v) => v.ToString("R", CultureInfo.InvariantCulture);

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
