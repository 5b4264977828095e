/*
 * Appends a frame-stamped line to one list at each start, update and trigger contact; for the last
 * two the line goes in before the optional callback runs, so it stays even if that callback
 * throws.
 */
using MilkRun.Engine.Physics;

namespace MilkRun.Engine.Tests;

/// <summary>A component that records what the engine did to it, in order.</summary>
public sealed class Probe : Component
{
    public readonly List<string> calls = new();
    public Action? onUpdate;
    public Action<Collider>? onContact;

    protected override void Start() => calls.Add($"start@{Time.frameCount}");

    protected override void Update()
    {
        calls.Add($"update@{Time.frameCount}");
        onUpdate?.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        calls.Add($"contact:{other.gameObject.name}@{Time.frameCount}");
        onContact?.Invoke(other);
    }
}
