using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Characters;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;
using MilkRun.Game.World;

namespace MilkRun.Content.Tests.Allocation;

/// <summary>
/// A level with everything that happens during play at once: two zombies walk a round over two floor buttons, which
/// lower and raise a block at every pass, a hunter chases a cat round another, the baby crawls to and fro, and the
/// log takes every line. Once levels have run in the process (the runtime has compiled the code), a level loaded
/// after them makes no garbage in any frame after the one that runs its start steps (which reads the save files).
/// </summary>
[Collection("SaveData")]
public class BusyLevelAllocationTests
{
    private const float FrameSeconds = 1f / 60f;
    private const string Scene = "Busy";

    private const string Level = """
        level: 98
        scene: Busy
        star1: 600
        star2: 300
        star3: 100
        baby: facing RIGHT

        map:
        ##########
        #[1W<#####
        #.##.#####
        #>W2^##a##
        ##########
        #[...H.<##
        #.#####.##
        #.#####.##
        #>.C...^##
        ##########
        #B..#E####
        ##########

        button 1: blocks a
        button 2: blocks a
        zombie W: facing LEFT, walk 1, chase 1.5, sight 5, name Walker
        zombie H: facing LEFT, walk 1, chase 1.2, sight 6, name Hunter
        cat C: speed 3, sight 4
        marker [: LEFT to DOWN
        marker >: DOWN to RIGHT
        marker ^: RIGHT to UP
        marker <: UP to LEFT
        """;

    [Fact]
    public void A_level_loaded_after_another_allocates_nothing_in_a_thousand_frames_after_its_start()
    {
        var folder = Directory.CreateTempSubdirectory("milkrun-busy-").FullName;
        try
        {
            // Earlier levels of the process: the runtime compiles and settles what runs, and the log texts that
            // repeat are made. (The first of them also meets the runtime's first-time work; the second settles it.)
            for (int warm = 0; warm < 2; warm++)
            {
                var earlier = Load(folder);
                earlier.Tick(FrameSeconds);
                Play(earlier, 1200, out _);
            }

            // The same level again, in an engine of its own with the same seed, so it plays the same.
            var engine = Load(folder);
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(FrameSeconds);
            long startFrame = GC.GetAllocatedBytesForCurrentThread() - before;
            var world = WorldController.Find(engine.ActiveScene);
            int toggles0 = Toggles(engine);

            var allocating = Play(engine, 1000, out long allocated);

            Assert.True(allocated == 0, $"{allocated} B in {allocating.Count} frames: " + string.Join(", ", allocating.Take(20)) + $" (start frame {startFrame} B)");
            Assert.True(Toggles(engine) - toggles0 >= 4, "the buttons hardly moved");
            Assert.Contains(engine.Log.Lines, l => l.Text == "Move LEFT Queued");
            Assert.Contains(engine.Log.Lines, l => l.Text.StartsWith("Closest Object is Cat chasing to "));
            Assert.Contains(engine.Log.Lines, l => l.Text == "Trigger Collision between Walker and FloorButton 1");
            Assert.DoesNotContain(engine.Log.Lines, l => l.Level == LogLevel.Error);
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

    private static int Toggles(MilkRun.Engine.Engine engine) => engine.Log.Lines.Count(l => l.Text == "Moving block Down");

    /// <summary>Steps frames, the baby crawling one square left or right every second and a half; answers the frames that allocated.</summary>
    private static List<string> Play(MilkRun.Engine.Engine engine, int frames, out long allocated)
    {
        var baby = engine.ActiveScene.Find(LevelBuilder.BABY)!.GetComponent<BabyController>()!;
        // Made full size here, so noting a frame does not count against the next one.
        var allocating = new List<string>(frames);
        allocated = 0;
        for (int i = 1; i <= frames; i++)
        {
            int lines0 = engine.Log.Lines.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            if (i % 90 == 0)
                baby.MoveDirection(i % 180 == 0 ? MovingObject.MOVE_LEFT : MovingObject.MOVE_RIGHT);
            engine.Tick(FrameSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocated += bytes;
                // With the lines the frame wrote, which say what happened in it.
                allocating.Add($"frame {i}: {bytes} B [" + string.Join(" | ", engine.Log.Lines.Skip(lines0).Select(l => l.Text)) + "]");
            }
        }
        return allocating;
    }

    private static MilkRun.Engine.Engine Load(string folder)
    {
        var level = LevelReader.Read(Level, "busy.level");
        var registry = new SceneRegistry();
        registry.Register(Scene, scene =>
        {
            LevelBuilder.Build(scene, level);
            foreach (var o in scene.objects)
                if (o.name == "Hunter")
                    o.tag = LevelBuilder.TAG_MOVING_OBJECT;
        });
        var engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 7, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);
        engine.LoadSceneNow(Scene);
        return engine;
    }
}
