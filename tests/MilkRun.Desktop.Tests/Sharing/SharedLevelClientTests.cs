/*
 * Takes a shared level through its whole life on a real server: Ann publishes it, Bob lists and
 * downloads it, keeps it in the local cache and sends a run to its board. The steps of that test
 * build on each other, since the listing supplies the hash and the board's id used later. The
 * second test needs no server and checks that the cache ties a file to its hash both when keeping
 * and when loading.
 */
using System.Text;
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Sharing;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Sharing;

/// <summary>The game's side of shared levels against the real server on loopback: publish, list, download, keep, race.</summary>
// The server replays in this process, through the game's static save data that other tests swap.
[Collection("SaveData")]
public sealed class SharedLevelClientTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-shared-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_level_published_by_one_player_is_listed_downloaded_kept_by_its_hash_and_won_on_its_board_by_another()
    {
        await using var server = await RunningServer.StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var bob = await server.SignUpAsync("Bob");
        using var client = new SharedLevelsClient(server.Address);
        var file = SharedLevelFixtures.Corridor();
        var (clear, time) = SharedLevelFixtures.Clear(file);

        var published = await client.PublishAsync(ann.token, "Corridor", file, clear);
        Assert.NotNull(published.level);
        Assert.False(published.alreadyPublished);
        // The same bytes under another name and from another player give back Ann's level: the
        // file's content decides, not the name.
        var again = await client.PublishAsync(bob.token, "Mine now", file, clear);
        Assert.True(again.alreadyPublished);
        Assert.Equal("Ann", again.level!.creator);
        // A broken level comes back as a list of errors with no level, not as an exception.
        var refused = await client.PublishAsync(ann.token, "Broken", Encoding.UTF8.GetBytes("level: 1\n"), clear);
        Assert.Null(refused.level);
        Assert.NotEmpty(refused.errors);

        var page = await client.PageAsync("newest", null, 8, bob.token);
        var listed = Assert.Single(page.levels);
        // Asked again, the page comes back from the answer kept with its ETag.
        Assert.Same(page, await client.PageAsync("newest", null, 8, bob.token));

        var cache = new SharedLevelCache(_folder);
        Assert.True(cache.Keep(listed.id, await client.FileAsync(listed.id)));
        // The id is the lowercase hex of the content hash, so the loaded level can be compared
        // with it directly.
        Assert.Equal(listed.id, Convert.ToHexStringLower(cache.Load(listed.id)!.ContentHash));

        // Played as a level being made, the win is marked practice; its board takes it once it is not.
        using var boards = new LeaderboardServerClient(server.Address);
        var practice = RecordingCodec.Decode(clear);
        var marked = SharedRuns.ForBoard(practice);
        // A recording is copied field by field to set Practice, so a field added to RunRecording
        // must be added here too.
        var asPractice = new RunRecording
        {
            GameVersion = marked.GameVersion, LevelHash = marked.LevelHash, SceneName = marked.SceneName, Seed = marked.Seed,
            StepCount = marked.StepCount, Events = marked.Events, Outcome = marked.Outcome, LevelSeconds = marked.LevelSeconds, Practice = true,
        };
        var refusedRun = await boards.SubmitAsync(bob.token, listed.leaderboardId, time, RecordingCodec.Encode(asPractice), "p");
        Assert.Equal(SubmitOutcome.Refused, refusedRun.outcome);
        var accepted = await boards.SubmitAsync(bob.token, listed.leaderboardId, time, RecordingCodec.Encode(SharedRuns.ForBoard(asPractice)), "b");
        Assert.True(accepted.outcome == SubmitOutcome.Accepted, accepted.reason);
        // Ann is on the board without submitting a run: the clear she published with counts as
        // hers.
        Assert.Equal(["Ann", "Bob"], (await boards.TopAsync(listed.leaderboardId, 8)).Select(e => e.name).Order());
        // Each call returns 1, as a second like from Bob adds nothing; counting it again would
        // give 1 + 2 = 3.
        Assert.Equal(2, await client.LikeAsync(bob.token, listed.id) + await client.LikeAsync(bob.token, listed.id));
    }

    /// <summary>
    /// Each change returns a new array. The test uses the untouched bytes again after calling it,
    /// so flipping a bit in place would spoil the later steps.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> Tamperings() => new()
    {
        { "a byte changed", bytes => { var b = (byte[])bytes.Clone(); b[^2] ^= 1; return b; } },
        { "a line added", bytes => [.. bytes, .. "; more\n"u8.ToArray()] },
        { "emptied", _ => [] },
    };

    [Theory]
    [MemberData(nameof(Tamperings))]
    public void A_kept_level_whose_file_no_longer_matches_its_hash_is_not_loaded_and_other_bytes_are_not_kept(string how, Func<byte[], byte[]> tamper)
    {
        var cache = new SharedLevelCache(_folder);
        var file = SharedLevelFixtures.Corridor();
        string id = SharedLevelFixtures.Id(file);
        Assert.False(cache.Keep(id, tamper(file)), how);
        Assert.Null(cache.Load(id));
        Assert.True(cache.Keep(id, file));
        // Written past Keep, as if the file had changed on disk, so the check has to be made again
        // on loading.
        File.WriteAllBytes(cache.PathOf(id), tamper(file));
        Assert.Null(cache.Load(id));
        // The bytes are right and the id has its usual length, so the path characters alone must
        // make Keep refuse.
        Assert.False(cache.Keep("../" + id[3..], file));
    }
}
