/*
 * Runs real shipped solutions, and content folders altered on purpose, through a server over HTTP.
 * StartAsync is the override that starts every server here, and each test signs up or connects
 * through the RunningServer it returns. Tests that alter content work on a temporary copy, passed
 * as the ContentFolder setting, so the repository's levels stay as they are.
 */
using System.Net.Http.Json;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class SqliteServerTests : ServerContract
{
    protected override Task<RunningServer> StartAsync(IRunVerifier? verifier = null, params string[] settings) =>
        RunningServer.StartAsync(null, verifier, settings);

    [Fact]
    public async Task Every_shipped_levels_solution_is_proved_at_once_on_its_own_board()
    {
        await using var server = await StartAsync();
        var ann = await server.SignUpAsync("Ann");
        using var client = server.Client(ann.token);
        // All ten at once: the verifiers replay side by side on the worker pool.
        var sent = Enumerable.Range(1, 10).Select(async level =>
        {
            // This part runs before the first await, so ToList makes the recordings one after
            // another and only the submissions overlap.
            var (run, time) = ShippedRuns.Of(level);
            var response = await RunningServer.SubmitAsync(client, ShippedRuns.Board(level), time, run, "level" + level);
            return (level, time, response.StatusCode, await response.Content.ReadAsStringAsync());
        }).ToList();
        foreach (var (level, time, status, body) in await Task.WhenAll(sent))
        {
            // The body goes into the message because the status alone would not say why a run was
            // refused.
            Assert.True(status == System.Net.HttpStatusCode.Created, $"level {level}: {status} {body}");
            var board = await client.GetFromJsonAsync<MilkRun.Server.Api.PublicEntry[]>($"/leaderboards/{ShippedRuns.Board(level)}");
            // The submission carries hundredths and the board answers in seconds, so 1234 must
            // come back as 12.34. Single also proves that no other level's run landed on this
            // board.
            Assert.Equal(time / 100.0, Assert.Single(board!).seconds);
        }
    }

    [Fact]
    public async Task A_run_recorded_on_another_version_of_the_level_file_is_refused_by_its_hash()
    {
        var content = CopyOfContent();
        try
        {
            // The same level, a byte more: the server's level 1 is no longer the one the run was made on.
            var levelOne = Directory.GetFiles(Path.Combine(content, "levels"), "level-01.level").Single();
            File.AppendAllText(levelOne, "\n");
            // Declared inside the try, so the server is disposed before the finally deletes the
            // folder it was given.
            await using var server = await StartAsync(null, $"ContentFolder={content}");
            using var client = server.Client((await server.SignUpAsync("Ann")).token);
            // Recorded from the shipped content folder, not from the altered copy, which is what
            // makes the two level files differ.
            var (run, time) = ShippedRuns.Of(1);
            var response = await RunningServer.SubmitAsync(client, Board, time, run, "k");
            Assert.Equal(System.Net.HttpStatusCode.UnprocessableEntity, response.StatusCode);
            Assert.Contains("recorded on another version of the level", await response.Content.ReadAsStringAsync());
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    [Fact]
    public async Task A_level_file_with_mistakes_is_left_out_and_the_server_serves_the_others()
    {
        var content = CopyOfContent();
        try
        {
            File.WriteAllText(Path.Combine(content, "levels", "level-02.level"), "this is not a level\n");
            await using var server = await StartAsync(null, $"ContentFolder={content}");
            using var client = server.Client();
            var levels = (await client.GetFromJsonAsync<MilkRun.Server.Api.LevelResponse[]>("/api/levels"))!;
            // Ten levels ship, so only 2 may be missing, and the rest must come in ascending
            // order.
            Assert.Equal([1, 3, 4, 5, 6, 7, 8, 9, 10], levels.Select(l => l.level));
            Assert.Equal(System.Net.HttpStatusCode.NotFound, (await client.GetAsync($"/leaderboards/{ShippedRuns.Board(2)}")).StatusCode);
        }
        finally
        {
            Directory.Delete(content, recursive: true);
        }
    }

    /// <summary>
    /// The caller owns the returned folder and must delete it.
    /// </summary>
    private static string CopyOfContent()
    {
        var content = Directory.CreateTempSubdirectory("milkrun-content-").FullName;
        foreach (var file in Directory.GetFiles(ShippedRuns.ContentFolder, "*", SearchOption.AllDirectories))
        {
            // The relative path keeps the subfolders, so levels/level-01.level lands under levels/
            // in the copy too.
            var copy = Path.Combine(content, Path.GetRelativePath(ShippedRuns.ContentFolder, file));
            // File.Copy does not create folders; creating one that already exists does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }
        return content;
    }
}
