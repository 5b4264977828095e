using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Content.Tests.Allocation;

/// <summary>
/// Zombies walking into fire traps one after another, each at its own time: a death (the burn, the blackening, the
/// spent trap left behind, the trap's removal a second later) makes no garbage once levels have run in the process.
/// </summary>
[Collection("SaveData")]
public class FireDeathAllocationTests
{
    private const float FrameSeconds = 1f / 60f;
    private const string Scene = "Burn";

    private const string Level = """
        level: 97
        scene: Burn
        star1: 600
        star2: 300
        star3: 100
        baby: facing RIGHT

        map:
        ##########
        #W.F######
        ##########
        #W..F#####
        ##########
        #W...F####
        ##########
        #W....F###
        ##########
        #B.#E#####
        ##########

        zombie W: facing RIGHT, walk 1, chase 1.5, sight 1, name Walker
        """;

    private const string DeathLine = "Walker has ran into fire and died";

    [Fact]
    public void Zombies_burning_one_after_another_allocate_nothing()
    {
        var folder = Directory.CreateTempSubdirectory("milkrun-burn-").FullName;
        try
        {
            // Earlier runs of the level in the process, so the runtime has compiled what runs and the repeating texts are made.
            for (int warm = 0; warm < 2; warm++)
            {
                var earlier = Load(folder);
                earlier.Tick(FrameSeconds);
                Play(earlier, 600, out _);
            }

            var engine = Load(folder);
            engine.Tick(FrameSeconds);
            var allocating = Play(engine, 600, out long allocated);

            Assert.Equal(4, engine.Log.Lines.Count(l => l.Text == DeathLine));
            Assert.Equal(4, engine.Log.Lines.Count(l => l.Text == "destroying trap"));
            Assert.True(allocated == 0, $"{allocated} B in {allocating.Count} frames: " + string.Join(", ", allocating.Take(20)));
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

    /// <summary>Steps frames; answers the frames that allocated, with the lines each wrote.</summary>
    private static List<string> Play(MilkRun.Engine.Engine engine, int frames, out long allocated)
    {
        var allocating = new List<string>(frames);
        allocated = 0;
        for (int i = 1; i <= frames; i++)
        {
            int lines0 = engine.Log.Lines.Count;
            long before = GC.GetAllocatedBytesForCurrentThread();
            engine.Tick(FrameSeconds);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0)
            {
                allocated += bytes;
                allocating.Add($"frame {i}: {bytes} B [" + string.Join(" | ", engine.Log.Lines.Skip(lines0).Select(l => l.Text)) + "]");
            }
        }
        return allocating;
    }

    private static MilkRun.Engine.Engine Load(string folder)
    {
        var level = LevelReader.Read(Level, "burn.level");
        var registry = new SceneRegistry();
        registry.Register(Scene, scene => LevelBuilder.Build(scene, level));
        var engine = new MilkRun.Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 7, DataFolder = new DataFolder(folder) });
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);
        engine.LoadSceneNow(Scene);
        return engine;
    }
}
