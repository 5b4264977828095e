using MilkRun.Engine.Physics;
using MilkRun.Game.Characters;

namespace MilkRun.Game.Tests.Characters;

/// <summary>A moving object that writes down each hook call with the frame, its x and its current direction at that moment.</summary>
public sealed class RecordingMover : MovingObject
{
    public readonly List<(string hook, long frame, float x, string? direction)> calls = new();

    /// <summary>Runs inside <see cref="ProcessWalkingIntoWall"/>, to see what a hook may change.</summary>
    public Action<RecordingMover>? onWall;

    /// <summary>Runs inside <see cref="ProcessNewSquareEvents"/>.</summary>
    public Action<RecordingMover>? onNewSquare;

    private void Record(string hook) => calls.Add((hook, Time.frameCount, transform.position.X, currentDirection));

    public IEnumerable<string> Hooks => calls.Where(c => c.hook != nameof(ProcessAIControls)).Select(c => c.hook);

    public override void StartWalkAnimation() => Record(nameof(StartWalkAnimation));
    public override void StopWalkAnimation() => Record(nameof(StopWalkAnimation));
    public override void ProcessNewSquareEvents()
    {
        Record(nameof(ProcessNewSquareEvents));
        onNewSquare?.Invoke(this);
    }
    public override void ProcessAIControls() => Record(nameof(ProcessAIControls));
    public override void Kill() => isDead = true;
    public override bool IsZombieBait() => false;

    public override void ProcessWalkingIntoWall()
    {
        Record(nameof(ProcessWalkingIntoWall));
        onWall?.Invoke(this);
    }

    public override void ImpactWithBait(MovingObject other) { }
    public override void DieToFire() { }

    public void Queue(params string[] directions)
    {
        foreach (var d in directions)
            queuedMoveActions.Add(new MoveAction(d));
    }
}
