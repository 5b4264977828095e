/*
 * Runs PatrolPreview on a shipped level and checks the single walk it gives: its start, the
 * markers it passes, its sweeps, and that each square is walkable.
 */
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;

namespace MilkRun.Content.Tests.Editing;

/// <summary>
/// Shares a collection with the save data tests, so xUnit does not run them in parallel.
/// </summary>
[Collection("SaveData")]
public class PatrolPreviewTests
{
    [Fact]
    public void A_zombie_led_by_markers_walks_round_them_and_its_looks_are_the_games_own_sweeps()
    {
        var level = LevelReader.ReadFile(Path.Combine(RepositoryContent.Root, "levels", "level-04.level"));
        var walk = Assert.Single(PatrolPreview.Run(level));
        Assert.Equal('Z', walk.Symbol);
        Assert.Equal(level.Zombies[0].At, walk.Start);
        foreach (var marker in level.Markers)
            Assert.Contains(marker.At, walk.Squares);
        Assert.NotEmpty(walk.Fans);
        // 61 rays a sweep, from -3 to a hair under +3 across the heading.
        Assert.All(walk.Fans, f => Assert.Equal(61, f.Ends.Count));
        Assert.All(walk.Squares, s => Assert.True(level.IsWalkable(s.X, s.Y)));
    }
}
