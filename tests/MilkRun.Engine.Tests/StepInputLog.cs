namespace MilkRun.Engine.Tests;

/// <summary>Writes down, step by step, the keys and touches its frame update sees.</summary>
public sealed class StepInputLog : Component
{
    private static readonly Key[] Watched = [Key.RightArrow, Key.Space];

    /// <summary>One line a step: the step's number, then "down:K", "held:K" and "finger:phase" in the order seen.</summary>
    public readonly List<string> steps = new();

    protected override void Update()
    {
        var seen = new List<string> { Time.frameCount.ToString(System.Globalization.CultureInfo.InvariantCulture) };
        foreach (var k in Watched)
        {
            if (Input.GetKeyDown(k))
                seen.Add("down:" + k);
            if (Input.GetKey(k))
                seen.Add("held:" + k);
        }
        foreach (var t in Input.touches)
            seen.Add($"{t.fingerId}:{t.phase}@{t.position.X:0}");
        steps.Add(string.Join(' ', seen));
    }
}
