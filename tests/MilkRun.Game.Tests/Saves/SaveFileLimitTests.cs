using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>The writer never produces a file the reader would refuse: that would lose the records at the next load.</summary>
public class SaveFileLimitTests
{
    [Fact]
    public void The_bucket_cap_is_a_count_the_map_keeps_so_a_map_read_at_the_cap_writes_back_readable()
    {
        Assert.Equal(SaveFileReader.MaxHashSize, new Dictionary<int, LevelData>(SaveFileReader.MaxHashSize).EnsureCapacity(0));
        // Any stored count up to the cap gives a map whose own count is within it.
        Assert.InRange(new Dictionary<int, LevelData>(SaveFileReader.MaxHashSize - 1).EnsureCapacity(0), 0, SaveFileReader.MaxHashSize);

        var map = SaveGraphs.Grow(new Dictionary<int, LevelData>(SaveFileReader.MaxHashSize), (1, "Level1", 1f));
        var read = SaveFileReader.ReadLevels(SaveFileWriter.WriteLevels(map, 1));
        Assert.Equal(SaveFileReader.MaxHashSize, read.Levels.EnsureCapacity(0));
    }

    [Fact]
    public void A_map_with_more_buckets_than_the_cap_is_refused_by_the_writer()
    {
        var map = new Dictionary<int, LevelData>(SaveFileReader.MaxHashSize + 1);
        Assert.Throws<InvalidOperationException>(() => SaveFileWriter.WriteLevels(map, 0));
    }

    [Fact]
    public void A_file_over_the_size_cap_is_refused_by_the_writer()
    {
        var map = SaveGraphs.Map(Enumerable.Range(1, 40_000).Select(i => (i, (string?)("Level" + i), (float)i)).ToArray());
        Assert.Throws<InvalidOperationException>(() => SaveFileWriter.WriteLevels(map, map.Count));
    }
}
