/*
 * Feeds seeded mutations of the level files to the level reader through LevelFileFuzzer and fails
 * on the first fault text that comes back. The short run is an ordinary fact, while the long one
 * is skipped unless an environment variable is set. Both start from the same sorted seed texts,
 * and levels built on the way keep their save data in a temporary folder that Dispose removes.
 */
using MilkRun.Content.Levels;
using Xunit.Abstractions;

namespace MilkRun.Content.Tests.Levels;

/// <summary>
/// Building a level replaces the static SaveData.Host, and xUnit doesn't run classes of one
/// collection in parallel with each other.
/// </summary>
[Collection("SaveData")]
public sealed class LevelFileFuzzTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Set to run the long fuzz (half a million mutations) as well; CI leaves it unset.</summary>
    private const string LongRunVariable = "MILKRUN_LONG_FUZZ";

    private readonly string _data = Directory.CreateTempSubdirectory("milkrun-level-fuzz-").FullName;

    public void Dispose()
    {
        // Built levels leave the static save host pointing into _data, so this comes before the
        // folder is deleted.
        FreshSaveData.Use(null);
        Directory.Delete(_data, recursive: true);
    }

    [Fact]
    public void Twenty_thousand_mutations_of_the_level_files_each_give_a_level_or_located_mistakes()
    {
        var fuzzer = new LevelFileFuzzer(seed: 20261223, SeedTexts());
        string? fault = fuzzer.Run(20_000, buildEvery: 40, _data);
        Assert.True(fault is null, fault);
        output.WriteLine($"{fuzzer.Levels} levels ({fuzzer.Built} of them built and run), {fuzzer.Refused} refused with located mistakes");
        Assert.True(fuzzer.Levels > 0 && fuzzer.Refused > 0, "the mutations should reach both outcomes");
    }

    [SkippableFact]
    public void Half_a_million_mutations_of_the_level_files_each_give_a_level_or_located_mistakes()
    {
        // Only an unset variable skips the run; a value of 0 still starts it.
        Skip.If(Environment.GetEnvironmentVariable(LongRunVariable) is null, "set " + LongRunVariable + "=1 for the long fuzz run");
        var fuzzer = new LevelFileFuzzer(seed: 500_000, SeedTexts());
        string? fault = fuzzer.Run(500_000, buildEvery: 10, _data);
        Assert.True(fault is null, fault);
        output.WriteLine($"{fuzzer.Levels} levels ({fuzzer.Built} of them built and run), {fuzzer.Refused} refused with located mistakes");
    }

    /// <summary>The test levels and every level the game ships.</summary>
    private static IEnumerable<string> SeedTexts()
    {
        var files = Directory.GetFiles(Path.Combine(LevelHost.ContentRoot, GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION).ToList();
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var shipped = Path.Combine(dir.FullName, "content", GameScenes.LEVELS_FOLDER);
            // The solution file marks the root to stop at; if no parent folder has it, the test
            // levels alone are the seeds.
            if (File.Exists(Path.Combine(dir.FullName, "MilkRun.slnx")) && Directory.Exists(shipped))
            {
                files.AddRange(Directory.GetFiles(shipped, "*" + GameScenes.LEVEL_EXTENSION));
                break;
            }
        }
        // GetFiles promises no order, and the fuzzer picks seeds by index, so sorting keeps a run
        // repeatable.
        return files.Order(StringComparer.Ordinal).Select(File.ReadAllText);
    }
}
