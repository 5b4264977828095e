using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Engine;

namespace MilkRun.Content.Tests.Levels;

/// <summary>
/// Sight rays through the grid meet the same first collider at the same point as a scan of every collider, on every
/// shipped level as built, from every square at the height characters look from, all round and tilted.
/// </summary>
public class ShippedLevelRayTests
{
    public static TheoryData<string> Levels()
    {
        var data = new TheoryData<string>();
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, "levels"), "*.level").Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Rays_meet_what_a_scan_of_every_collider_meets(string file)
    {
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, "levels", file));
        var scene = new MilkRun.Engine.Engine().NewScene(level.SceneName);
        LevelBuilder.Build(scene, level);
        var physics = scene.Physics;
        var random = new Random(file.Length);
        int hits = 0;
        for (int x = 0; x <= level.Width + 1; x++)
            for (int y = 0; y <= level.Height + 1; y++)
                for (int k = 0; k < 24; k++)
                {
                    float angle = k * MathF.PI / 12f + (float)random.NextDouble() * 0.1f;
                    // Level rays at a character's eye height, and now and then one that climbs or dips.
                    float dz = k % 6 == 5 ? ((float)random.NextDouble() - 0.5f) * 0.4f : 0f;
                    var origin = new Vector3(x + (float)random.NextDouble() * 0.2f - 0.1f, y, -0.2f);
                    var direction = new Vector3(MathF.Cos(angle), MathF.Sin(angle), dz);
                    bool grid = physics.Raycast(origin, direction, 8f, out var a);
                    bool scan = physics.RaycastBruteForce(origin, direction, 8f, out var b);
                    Assert.True(grid == scan, $"{file}: ray from {origin} along {direction}");
                    if (!grid)
                        continue;
                    hits++;
                    Assert.Same(b.collider, a.collider);
                    Assert.Equal(b.distance, a.distance, 4);
                }
        Assert.True(hits > 0);
    }
}
