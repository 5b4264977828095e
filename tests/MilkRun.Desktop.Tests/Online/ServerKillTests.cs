/*
 * Kills a server process in the middle of a submission, starts another on the same port and data
 * folder, and checks that the waiting run is stored there. The client signs in and reports a
 * score, which puts a file in the outbox. After the kill the file must stay and the callback must
 * stay silent; after the restart SendWaiting delivers it, the callback gets true and the outbox
 * empties. EnginePump ticks the engine through each wait.
 */
using System.Net.Http.Json;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Overlays;
using MilkRun.Engine;
using MilkRun.Server.Api;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Online;

/// <summary>A real server process killed while it proves a run: the run waits in the game's outbox and lands once.</summary>
public sealed class ServerKillTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task A_server_killed_during_a_submission_gets_the_run_after_its_restart_stored_once()
    {
        // The port is chosen once and used for both servers, because the client keeps the address
        // it was built with.
        int port = ServerProcess.FreeLoopbackPort();
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(2) };
        var serverData = Path.Combine(_folder, "server");
        var (run, time) = ShippedRuns.Of(1);
        var board = ShippedRuns.Board(1);

        var engine = new Engine.Engine(new EngineOptions { DataFolder = new DataFolder(Path.Combine(_folder, "game")) });
        // The run is handed over only for the exact score it was recorded with.
        var client = new OnlineGameServicesClient(engine, ServerAddress.Parse($"http://127.0.0.1:{port}", false), new SignInPanel(),
            score => score == time ? run : null, "Ann");
        bool? stored = null;
        // The five-second delay leaves the server still verifying when it is killed about 1.5
        // seconds after the outbox file appears.
        await using (var first = await ServerProcess.StartAsync(ServerProcess.BuiltProgram(), "first", [$"DataFolder={serverData}", "VerifyDelayMilliseconds=5000"], probe, port))
        {
            bool? signedIn = null;
            client.Authenticate(MilkRun.Game.Platform.SignInMode.Silent, ok => signedIn = ok);
            await EnginePump.Until(engine, () => signedIn is not null);
            Assert.True(signedIn);
            client.ReportScore(time, board, ok => stored = ok);
            // The run has reached the server, which is still replaying it when it dies.
            await EnginePump.Until(engine, () => Outbox().Length == 1, 10);
            await Task.Delay(1500);
            first.Kill();
        }
        await EnginePump.Until(engine, () => engine.Log.Lines.Any(l => l.Text.Contains("waits to be sent again")), 15);
        // Neither true nor false may be reported yet, since the run is still waiting; the log is
        // shown if one was.
        Assert.True(stored is null, string.Join("\n", engine.Log.Lines.Select(l => l.Text)));
        Assert.Single(Outbox());

        // The same data folder carries over the account made with the first server; without the
        // delay the proof is quick.
        await using var second = await ServerProcess.StartAsync(ServerProcess.BuiltProgram(), "second", [$"DataFolder={serverData}"], probe, port);
        // ignoreWaits spares the test any pause before the next try.
        client.SendWaiting(client.account!, ignoreWaits: true);
        await EnginePump.Until(engine, () => stored is not null, 30);
        Assert.True(stored);
        Assert.Empty(Outbox());
        using var http = new HttpClient { BaseAddress = second.Address };
        var entries = (await http.GetFromJsonAsync<PublicEntry[]>($"leaderboards/{board}"))!;
        // Scores are in hundredths of a second and the board shows seconds, so 1234 would be
        // listed as 12.34. Single also fails if the run was stored twice.
        Assert.Equal(time / 100.0, Assert.Single(entries).seconds);
    }

    /// <summary>
    /// The folder may not exist before the first submission, which counts as an empty outbox.
    /// </summary>
    private string[] Outbox()
    {
        var folder = Path.Combine(_folder, "game", SubmissionOutbox.FOLDER_NAME);
        return Directory.Exists(folder) ? Directory.GetFiles(folder, "*.run.json") : [];
    }

}
