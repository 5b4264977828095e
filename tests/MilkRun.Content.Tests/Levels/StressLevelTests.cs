using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.World;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Levels;

/// <summary>
/// The benchmark's 48×48 stress level (bench/MilkRun.Benchmarks/World/stress.level) stepped headless: 70 zombies
/// on their rounds, 30 hunters chasing 30 cats round theirs. Frame time is measured by the benchmark; what is
/// checked here is behaviour: the chases run, and a steady frame makes no garbage.
/// </summary>
[Collection("SaveData")]
public class StressLevelTests
{
    private const float FrameSeconds = 1f / 60f;

    [Fact]
    public void A_thousand_steady_frames_of_100_zombies_and_30_cats_allocate_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("milkrun-stress-").FullName;
        try
        {
            var engine = Load(folder);
            engine.Tick(FrameSeconds);
            var world = WorldController.Find(engine.ActiveScene);
            var zombies = world.movingObjects.OfType<ZombieController>().ToList();
            var cats = world.movingObjects.OfType<CatController>().ToList();
            Assert.Equal((100, 30), (zombies.Count, cats.Count));
            var hunters = zombies.Where(z => z.gameObject.name == "Hunter").ToArray();

            // Long enough that every chase has been round its ring and every cache and cell list exists; the same
            // loop as the measured one, so that the runtime has compiled it too.
            for (int i = 0; i < 3; i++)
                Frames(engine, hunters);
            // As a long session leaves it: the log's list at its full size.
            for (int i = 0; i < 100_000; i++)
                engine.Log.Info("warm-up");
            engine.Log.Clear();
            long rays = engine.ActiveScene.Physics.RaycastCount;

            long before = GC.GetAllocatedBytesForCurrentThread();
            int chasingFrames = Frames(engine, hunters);
            long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

            Assert.Equal(0, allocated);
            Assert.True(chasingFrames > 1000, $"hunters chased in only {chasingFrames} hunter-frames");
            Assert.True(engine.ActiveScene.Physics.RaycastCount - rays > 100_000, "too few sight rays");
            var lines = engine.Log.Lines.Select(l => l.Text).ToList();
            Assert.Contains(lines, l => l.StartsWith("Closest Object is Cat chasing to "));
            Assert.Contains(CatController.SEEN_LOG, lines);
            Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
            // The walkers keep walking their rounds; the baby, walled in, lives.
            Assert.All(zombies.Where(z => z.gameObject.name == "Walker"), z => Assert.Equal(ZombieController.MOVE_MODE_PATROL, z.moveMode));
            Assert.False(world.isGameOver);
        }
        finally
        {
            SaveData.Host = null;
            SaveData.preferences = null;
            SaveData.milkData = null;
            SaveData.levels = new Dictionary<int, LevelData>();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A thousand frames; answers the hunter-frames spent chasing.</summary>
    private static int Frames(MilkRun.Engine.Engine engine, ZombieController[] hunters)
    {
        int chasing = 0;
        for (int i = 0; i < 1000; i++)
        {
            engine.Tick(FrameSeconds);
            foreach (var h in hunters)
                if (h.moveMode == ZombieController.MOVE_MODE_CHASE)
                    chasing++;
        }
        return chasing;
    }

    /// <summary>The level as the benchmark loads it, its hunters tagged "MovingObject" so their cats fear them.</summary>
    private static MilkRun.Engine.Engine Load(string folder)
    {
        var root = Directory.GetParent(RepositoryContent.Root)!.FullName;
        var path = Path.Combine(root, "bench", "MilkRun.Benchmarks", "World", "stress.level");
        var level = LevelReader.Read(File.ReadAllText(path), "stress.level");
        var registry = new SceneRegistry();
        registry.Register("Stress48", scene =>
        {
            LevelBuilder.Build(scene, level);
            foreach (var o in scene.objects)
                if (o.name == "Hunter")
                    o.tag = LevelBuilder.TAG_MOVING_OBJECT;
        });
        var engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 7, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);
        engine.LoadSceneNow("Stress48");
        return engine;
    }
}
