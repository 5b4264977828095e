using System.Globalization;

namespace MilkRun.Content.Levels;

/// <summary>
/// One step of a level's winning script: a move pressed as soon as the baby is ready, or a wait that starts when
/// the baby is ready and lasts some seconds of game time.
/// </summary>
public readonly record struct SolutionStep
{
    public const string WAIT = "WAIT";

    /// <summary>"UP", "DOWN", "LEFT" or "RIGHT"; null for a wait.</summary>
    public string? Move { get; }

    /// <summary>Seconds of a wait; 0 for a move.</summary>
    public float WaitSeconds { get; }

    private SolutionStep(string? move, float waitSeconds)
    {
        Move = move;
        WaitSeconds = waitSeconds;
    }

    public static SolutionStep Press(string direction) => new(direction, 0);

    public static SolutionStep Wait(float seconds) => new(null, seconds);

    public bool IsWait => Move is null;

    /// <summary>As written in a level file: "UP" or "WAIT 1.5".</summary>
    public override string ToString() => Move ?? WAIT + " " + WaitSeconds.ToString(CultureInfo.InvariantCulture);

    /// <summary>A script as one line of a level file, waits of the same length next to each other joined.</summary>
    public static string Format(IEnumerable<SolutionStep> steps)
    {
        var parts = new List<string>();
        float pending = 0;
        foreach (var s in steps)
        {
            if (s.IsWait)
            {
                pending += s.WaitSeconds;
                continue;
            }
            if (pending > 0)
                parts.Add(Wait(MathF.Round(pending, 3)).ToString());
            pending = 0;
            parts.Add(s.ToString());
        }
        if (pending > 0)
            parts.Add(Wait(MathF.Round(pending, 3)).ToString());
        return string.Join(' ', parts);
    }
}
