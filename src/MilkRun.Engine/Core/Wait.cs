namespace MilkRun.Engine;

/// <summary>What a timed routine waits for before its next step. Yield these from an <c>IEnumerator&lt;Wait&gt;</c>.</summary>
public readonly struct Wait
{
    /// <summary>Seconds of game time to wait; negative means "until the next frame".</summary>
    public readonly float seconds;

    private Wait(float seconds) => this.seconds = seconds;

    /// <summary>Resume in the next frame.</summary>
    public static Wait Frame => new(-1f);

    /// <summary>Resume in the first frame at which this many seconds of game time have passed.</summary>
    public static Wait Seconds(float delaySeconds) => new(Math.Max(0f, delaySeconds));

    public bool IsFrame => seconds < 0f;
}
