/*
 * Reports the same score from a practice scene and from a normal one, and compares what the client
 * answers, what stays in the outbox and what the server lists. A server runs with a fake verifier,
 * and a headless engine holds both scenes. The client must be signed in before the score is
 * reported, and EnginePump ticks the engine until each answer has come.
 */
using System.Net.Http.Json;
using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Overlays;
using MilkRun.Engine;
using MilkRun.Server.Api;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Online;

/// <summary>A level being made is played for practice: the online client never sends such a win, whoever asks it to.</summary>
[Collection("SaveData")]
public sealed class PracticePlayTests : IDisposable
{
    private const string Board = "milkrun.level-1.best-times";

    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-practice-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// The Level1 case is the control: it shows that this score does reach the board when the scene
    /// is not practice, so the empty board of the other case means something.
    /// </summary>
    [Theory]
    [InlineData("Practice", false)]
    [InlineData("Level1", true)]
    public async Task A_practice_win_is_never_put_in_the_outbox_nor_sent(string scene, bool sent)
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        var level = LevelReader.ReadFile(Path.Combine(ShippedRuns.ContentFolder, "levels", "level-01.level"));
        var registry = new SceneRegistry();
        // Both scenes are built from the same level file and differ only in the practice flag.
        registry.Register(level.SceneName, s => LevelBuilder.Build(s, level));
        registry.Register("Practice", s => LevelBuilder.Build(s, level, practice: true));
        var engine = new Engine.Engine(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(_folder) });
        ContentScenes.ConnectSaveData(engine);
        var client = new OnlineGameServicesClient(engine, server.Address, new SignInPanel(), _ => FakeVerifier.Proving, "Ann");
        bool? signedIn = null;
        client.Authenticate(Game.Platform.SignInMode.Silent, ok => signedIn = ok);
        await EnginePump.Until(engine, () => signedIn is not null);
        Assert.True(signedIn);

        engine.LoadSceneNow(scene);
        bool? stored = null;
        client.ReportScore(1234, Board, ok => stored = ok);
        await EnginePump.Until(engine, () => stored is not null);

        // A practice win must be answered with false; an answer that never came leaves null, which
        // fails here too.
        Assert.Equal(sent, stored);
        var outbox = Path.Combine(_folder, SubmissionOutbox.FOLDER_NAME);
        // Holds in both cases: a practice run is not put there, and a sent one must be gone once
        // it is stored.
        Assert.False(Directory.Exists(outbox) && Directory.EnumerateFiles(outbox).Any());
        using var http = server.Client();
        Assert.Equal(sent ? 1 : 0, (await http.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}"))!.Length);
    }
}
