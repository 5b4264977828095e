using System.Diagnostics;
using MilkRun.Content.Levels;
using MilkRun.Content.Tests.Solving;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using Xunit.Abstractions;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Soak;

/// <summary>
/// Every shipped level played lap after lap in one engine: nothing piles up. A few minutes of game time here;
/// <c>MILKRUN_SOAK=full</c> runs two hours of game time per level and 500 scene loads.
/// </summary>
[Collection("SaveData")]
public class LevelSoakTests(ITestOutputHelper output)
{
    // Laps differ by what the runtime and the test framework (on threads of their own) happen to keep; a level
    // scene holds about a hundred kilobytes, and the weak references catch a kept scene whatever its size.
    private const long HeapSlackBytes = 512 * 1024;

    [Fact]
    public void Every_level_played_lap_after_lap_keeps_its_object_count_and_the_heap_and_leaves_no_scene_behind()
    {
        var levels = Directory.GetFiles(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION)
            .Order(StringComparer.Ordinal)
            .Select(path => LevelReader.ReadFile(path))
            .ToList();
        Assert.NotEmpty(levels);
        var full = Environment.GetEnvironmentVariable("MILKRUN_SOAK") == "full";
        var plan = full ? SoakPlan.Full : SoakPlan.Short(levels.Count);

        var data = Directory.CreateTempSubdirectory("milkrun-soak-").FullName;
        var registry = new SceneRegistry();
        Assert.Empty(GameScenes.Register(registry, RepositoryContent.Root));
        var host = new HeadlessHost(new EngineOptions { Scenes = registry, RandomSeed = 16, DataFolder = new DataFolder(data) },
            MilkRun.Content.Solving.LevelSimulation.FRAME_SECONDS);
        SaveData.Host = new SaveHost(host.Engine.DataFolder, host.Engine.Log, host.Engine.Clock);
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.milkData = null;
        SaveData.preferences = null;
        try
        {
            var soak = new LevelSoak(host, levels);
            var clock = Stopwatch.StartNew();
            soak.Run(plan);
            Report(soak, clock.Elapsed);

            Assert.Empty(soak.Survivors);
            Assert.Equal(levels.Count(l => l.Solution.Count > 0) * soak.Laps, soak.Wins);
            Assert.True(soak.Reloads >= plan.Reloads, $"{soak.Reloads} scene loads, {plan.Reloads} planned");
            Assert.True(soak.Seconds >= plan.SecondsPerLevel * levels.Count - 1, $"{soak.Seconds:F0} s of game time");
            // The same play from the same start: every lap's scene looks like the first lap's at the same moment.
            foreach (var moment in soak.Samples.GroupBy(s => (s.Level, s.Phase)))
            {
                var first = moment.First();
                foreach (var later in moment)
                {
                    Assert.True(later.Objects == first.Objects,
                        $"{moment.Key.Level} {moment.Key.Phase}: {later.Objects} objects in lap {later.Lap}, {first.Objects} in lap 0");
                    Assert.True(later.Routines == first.Routines,
                        $"{moment.Key.Level} {moment.Key.Phase}: {later.Routines} routines in lap {later.Lap}, {first.Routines} in lap 0");
                }
            }
            // The first laps warm up (compiled code, the save data, and the test framework's caches, which it fills
            // on threads of its own in the first second or so); over the second half the heap stays put.
            var settled = soak.HeapAtLapStart.Skip(Math.Max(1, soak.HeapAtLapStart.Count / 2)).ToList();
            Assert.True(settled.Max() - settled[0] <= HeapSlackBytes,
                $"the heap grew from {settled[0]:N0} to {settled.Max():N0} bytes: {string.Join(", ", soak.HeapAtLapStart.Select(b => b.ToString("N0")))}");
            Assert.Empty(soak.Errors);
        }
        finally
        {
            SaveData.Host = null;
            SaveData.levels = new Dictionary<int, LevelData>();
            SaveData.milkData = null;
            SaveData.preferences = null;
            Directory.Delete(data, recursive: true);
        }
    }

    private void Report(LevelSoak soak, TimeSpan wall)
    {
        output.WriteLine($"{soak.Laps} laps, {soak.Reloads} scene loads, {soak.Seconds / 60:F1} min of game time in {wall.TotalSeconds:F1} s");
        output.WriteLine($"{soak.LogLines:N0} log lines");
 output.WriteLine($"{(soak.HeapAtLapStart[^1] - soak.HeapWithoutLevel) / 1024} KB of heap for the first level's scene");
        output.WriteLine("heap at each lap's start (bytes): " + string.Join(", ", soak.HeapAtLapStart.Select(b => b.ToString("N0"))));
        foreach (var s in soak.Samples.Where(s => s.Lap == 0))
            output.WriteLine($"  {s.Level,-12} {s.Phase,-7} {s.Objects,5} objects {s.Routines,3} routines");
    }
}
