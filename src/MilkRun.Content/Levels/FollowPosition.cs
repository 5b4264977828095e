using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Content.Levels;

/// <summary>
/// Keeps its object at another object's position plus an offset in world axes, without taking on its turns.
/// Made after the object it follows, it moves in the same frame.
/// </summary>
public sealed class FollowPosition : Component
{
    public SceneObject? target;
    public Vector3 offset;

    protected override void Update()
    {
        if (target is not null)
            transform.position = target.transform.position + offset;
    }
}
