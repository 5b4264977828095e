namespace MilkRun.Engine;

/// <summary>A timed routine owned by a component; ends with its object or scene, or when stopped.</summary>
public sealed class Routine
{
    internal IEnumerator<Wait> steps;
    // Whether the runner's list holds it (a finished routine stays listed until the end of the runner's pass).
    internal bool listed = true;
    internal long resumeFrame;
    internal double resumeTime;

    internal Routine(Component owner, IEnumerator<Wait> steps)
    {
        Owner = owner;
        this.steps = steps;
    }

    internal static Routine Idle(Component owner) => new(owner, Enumerable.Empty<Wait>().GetEnumerator()) { IsRunning = false, listed = false };

    public Component Owner { get; }

    /// <summary>False once the routine ran to its end, failed or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;
}
