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

    /// <summary>
    /// The time each shipped script wins in at 60 steps a second, to the float's last bit: the stars and the boards'
    /// times were set by these, so a change to the step, the move rule or the clock that moves any of them shows here.
    /// </summary>
    public static TheoryData<string, uint> ShippedTimes => new()
    {
        { "level-01.level", 0x4189DDAE }, // 17.233242 s
        { "level-02.level", 0x412E666C }, // 10.900005 s
        { "level-03.level", 0x41115578 }, // 9.083366 s
        { "level-04.level", 0x412E666C }, // 10.900005 s
        { "level-05.level", 0x422065F3 }, // 40.09956 s
        { "level-06.level", 0x419E6622 }, // 19.79987 s
        { "level-07.level", 0x413C443C }, // 11.766659 s
        { "level-08.level", 0x41A843F6 }, // 21.033184 s
        { "level-09.level", 0x411A223C }, // 9.633358 s
        { "level-10.level", 0x4235FF77 }, // 45.499477 s
        { "level-demo.level", 0x4105DE0C }, // 8.366711 s
    };

    [Theory]
    [MemberData(nameof(ShippedTimes))]
    public void The_script_of_a_shipped_level_wins_in_exactly_its_known_time(string file, uint timeBits)
    {
        using var saves = new QuietSaves();
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, GameScenes.LEVELS_FOLDER, file));

        var result = SolutionReplay.Run(level);

        Assert.Equal(LevelOutcome.Won, result.Outcome);
        Assert.Equal(BitConverter.UInt32BitsToSingle(timeBits).ToString("R"), result.LevelSeconds.ToString("R"));
    }
}
