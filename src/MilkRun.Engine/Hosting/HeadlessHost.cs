using System.Numerics;

namespace MilkRun.Engine.Hosting;

/// <summary>
/// Runs an engine without a window: step frames of a fixed duration, inject touches and key presses, read the log.
/// </summary>
public sealed class HeadlessHost
{
    public HeadlessHost(EngineOptions? options = null, float frameSeconds = 1f / 60f)
    {
        Engine = new Engine(options ?? new EngineOptions { RandomSeed = 1, DataFolder = new DataFolder(Path.Combine(Path.GetTempPath(), "milkrun-headless-" + Guid.NewGuid().ToString("N"))) });
        FrameSeconds = frameSeconds;
    }

    public Engine Engine { get; }

    /// <summary>Duration of each stepped frame in seconds.</summary>
    public float FrameSeconds { get; set; }

    public Scene Scene => Engine.ActiveScene;
    public Log Log => Engine.Log;

    /// <summary>Runs frames.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
            Engine.Tick(FrameSeconds);
    }

    /// <summary>Runs frames until at least this much game time has passed.</summary>
    public void StepSeconds(float seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-4));

    /// <summary>Runs frames until the condition holds; false if it never did within the limit.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 10_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
                return true;
            Step();
        }
        return condition();
    }

    /// <summary>A touch seen in the next frame.</summary>
    public void Touch(int fingerId, TouchPhase phase, float x, float y) =>
        Engine.Input.SubmitTouch(new Touch(fingerId, phase, new Vector2(x, y)));

    /// <summary>A key that goes down in the next frame.</summary>
    public void PressKey(Key key) => Engine.Input.SubmitKeyDown(key);

    /// <summary>The texts of the log lines, oldest first.</summary>
    public IEnumerable<string> LogTexts => Log.Lines.Select(l => l.Text);
}
