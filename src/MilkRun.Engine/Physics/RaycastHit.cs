using System.Numerics;

namespace MilkRun.Engine.Physics;

/// <summary>What a ray cast met first.</summary>
public readonly record struct RaycastHit(Collider collider, Vector3 point, float distance)
{
    public SceneObject gameObject => collider.gameObject;
    public Transform transform => collider.transform;
}
