using System.Numerics;

namespace MilkRun.Engine.Tests;

/// <summary>Rays among pieces that take small steps (most staying on the squares they were on), raised and lowered, against a scan of every collider.</summary>
public class MovingRaycastTests
{
    [Fact]
    public void Rays_after_small_steps_agree_with_a_scan_of_every_collider()
    {
        var scene = new Engine().NewScene();
        var random = new Random(5);
        var pieces = new List<SceneObject>();
        for (int i = 0; i < 200; i++)
        {
            var o = scene.CreateObject("p" + i);
            o.transform.position = new Vector3(random.Next(0, 20), random.Next(0, 20), 0);
            var box = o.AddComponent<Physics.BoxCollider>();
            box.size = new Vector3(0.8f, 0.8f, 0.8f);
            box.center = new Vector3(0, 0, -0.4f);
            pieces.Add(o);
        }
        for (int round = 0; round < 40; round++)
        {
            foreach (var o in pieces)
            {
                if (random.Next(3) != 0)
                    continue;
                var p = o.transform.position;
                // Along the floor by a little, or sunk below the ray height and raised again.
                o.transform.position = random.Next(4) == 0
                    ? p with { Z = p.Z == 0f ? 0.44f : 0f }
                    : p + new Vector3(0.05f * (random.Next(3) - 1), 0.05f * (random.Next(3) - 1), 0);
            }
            for (int i = 0; i < 100; i++)
            {
                var origin = new Vector3((float)random.NextDouble() * 20, (float)random.NextDouble() * 20, -0.2f);
                var d = new Vector3((float)random.NextDouble() - 0.5f, (float)random.NextDouble() - 0.5f, 0);
                bool a = scene.Physics.Raycast(origin, d, 8, out var h1);
                bool b = scene.Physics.RaycastBruteForce(origin, d, 8, out var h2);
                Assert.Equal(b, a);
                if (a)
                {
                    Assert.Same(h2.collider, h1.collider);
                    Assert.Equal(h2.distance, h1.distance, 4);
                }
            }
        }
    }
}
