/*
 * Makes one test case of each level file in the shipped levels folder and replays its script,
 * which must win within the three-star time without logging errors.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;

namespace MilkRun.Content.Tests.Solving;

/// <summary>Every shipped level is won by its own script, headless through the real game, within its three-star limit.</summary>
[Collection("SaveData")]
public class ShippedLevelReplayTests
{
    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        // Cases are read from the folder, so a new level file is tested without a change here.
        // Only the file name is passed on, which keeps machine paths out of the test names.
        foreach (var file in Directory.GetFiles(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER), "*" + GameScenes.LEVEL_EXTENSION).Order())
            data.Add(Path.GetFileName(file));
        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void The_script_of_a_shipped_level_wins_it_within_the_three_star_limit(string file)
    {
        using var saves = new QuietSaves();
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER, file));
        // Checked first, so that a missing script is reported as such and not as a lost replay.
        Assert.True(level.Solution.Count > 0, $"{file} has no solution script");

        var result = SolutionReplay.Run(level);

        Assert.True(result.Outcome == LevelOutcome.Won, $"{file}: {result.Describe()}");
        Assert.True(result.LevelSeconds <= level.Star3Seconds,
            $"{file}: won in {result.LevelSeconds:0.00} s, over the three-star limit of {level.Star3Seconds} s");
        Assert.Empty(result.Errors);
    }
}
