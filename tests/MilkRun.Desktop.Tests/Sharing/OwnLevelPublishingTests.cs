/*
 * Presses Publish on a level file in a temporary folder and checks what the player is told, what
 * the editor is opened with and what the server then lists. WriteLevel lays down the level and, if
 * asked, a winning play-test; the test may then change the file or replace the recording before it
 * calls Publish. Answers come back through the engine, so a test has to pump frames before it
 * reads the collected lines.
 */
using MilkRun.Content.Levels;
using MilkRun.Content.Recordings;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Sharing;
using MilkRun.Desktop.Tests.Online;
using MilkRun.Engine;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Sharing;

/// <summary>Publish on My levels against the real server on loopback: the editor's checks and lines, from the file on disk.</summary>
// The server replays in this process, through the game's static save data that other tests swap.
[Collection("SaveData")]
public sealed class OwnLevelPublishingTests : IDisposable
{
    /// <summary>
    /// These three texts are written out and compared whole, so a change of wording in the program
    /// has to be made here as well.
    /// </summary>
    private const string NotWon = "Win a play-test (F5) of the level as it stands first: only a level you have won is published.";
    private const string ChangedSince = "Your last play-test is not a win of the level as it stands: win it (F5), then publish.";
    private const string SignIn = "Sign in to the leaderboard server first (--player NAME, or Sign in on the intro screen).";

    /// <summary>
    /// The engine's data folder and the level file share this folder, and a new one for each test
    /// keeps play-tests from leaking between cases.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-own-publish-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Theory]
    // signed in, the last play-test kept (none, a win of the file, a win of the file before its change), what is said on the page, the line the editor opens with
    [InlineData(false, "win", SignIn, null)]
    [InlineData(true, "none", null, NotWon)]
    [InlineData(true, "win, then the file changed", null, ChangedSince)]
    [InlineData(true, "a loss", null, ChangedSince)]
    public async Task A_level_that_cant_be_published_says_what_is_missing_and_one_not_won_as_it_stands_opens_in_the_editor(
        bool signedIn, string kept, string? said, string? editorLine)
    {
        await using var server = await RunningServer.StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var (engine, recordings) = Engine();
        // Both cases that begin with "win" start from a real win; "none" and "a loss" start with
        // no recording at all.
        var (file, bytes, practice) = WriteLevel(recordings, won: kept.StartsWith("win"));
        // One changed digit is enough to make the win belong to other bytes. The fixture must
        // contain "star1: 30", or nothing is replaced and the file stays as it was won.
        if (kept == "win, then the file changed")
            File.WriteAllText(file, System.Text.Encoding.UTF8.GetString(bytes).Replace("star1: 30", "star1: 31"));
        if (kept == "a loss")
            File.WriteAllBytes(practice, Lost(bytes));

        var opened = new List<(string file, string line)>();
        var lines = new List<string>();
        // The account is asked for through a delegate; null stands for a player who is not signed
        // in, although Ann exists on the server in every case.
        var publisher = new LevelPublisher(engine, recordings, server.Address,
            () => signedIn ? new ServerAccount(ann.playerId, ann.name, ann.token) : null);
        new OwnLevelPublishing(publisher, (f, l) => opened.Add((f, l))).Publish(file, lines.Add);
        // The condition never holds, so the engine is pumped for the whole 0.3 seconds, which
        // gives an unwanted line or upload time to show up before the checks.
        await EnginePump.Until(engine, () => false, seconds: 0.3);

        Assert.Equal(said is null ? [] : [said], lines);
        Assert.Equal(editorLine is null ? [] : [(file, editorLine)], opened);
        using var client = new SharedLevelsClient(server.Address);
        // Whatever the reason for stopping, nothing may have reached the server.
        Assert.Empty((await client.PageAsync("newest", null, 8, null)).levels);
    }

    [Fact]
    public async Task A_level_won_as_it_stands_is_published_under_its_name_once()
    {
        await using var server = await RunningServer.StartAsync();
        var ann = await server.SignUpAsync("Ann");
        var (engine, recordings) = Engine();
        var (file, bytes, _) = WriteLevel(recordings, won: true);
        // A win of the file as it stands must go straight to the server, so any call to open the
        // editor fails the test.
        var publishing = new OwnLevelPublishing(new LevelPublisher(engine, recordings, server.Address,
            () => new ServerAccount(ann.playerId, ann.name, ann.token)), (_, _) => Assert.Fail("opened in the editor"));

        var lines = new List<string>();
        publishing.Publish(file, lines.Add);
        // A second press while the server works sends nothing more.
        publishing.Publish(file, lines.Add);
        // No frame is run between the two presses, so the first is still under way at the second.
        // The third line is the server's answer, and it needs frames to arrive.
        await EnginePump.Until(engine, () => lines.Count >= 3, seconds: 30);
        string id = SharedLevelFixtures.Id(bytes);
        Assert.Equal(LevelPublisher.SENDING, lines[0]);
        Assert.Equal(OwnLevelPublishing.STILL_SENDING, lines[1]);
        Assert.StartsWith($"Published \"Corridor0\" as {id[..12]}: ", lines[2]);

        // Cleared so that the indexes start again: this press gives a sending line first and the
        // server's answer second.
        lines.Clear();
        publishing.Publish(file, lines.Add);
        await EnginePump.Until(engine, () => lines.Count >= 2, seconds: 30);
        Assert.Equal($"This very file is published already, as \"Corridor0\" by Ann ({id[..12]}).", lines[1]);
        using var client = new SharedLevelsClient(server.Address);
        // Three presses leave a single level on the server, listed under the hash of its bytes.
        Assert.Equal(id, Assert.Single((await client.PageAsync("newest", null, 8, null)).levels).id);
    }

    /// <summary>The corridor level in My levels, with its play-test kept as a win when asked.</summary>
    private (string file, byte[] bytes, string practice) WriteLevel(RecordingSession recordings, bool won)
    {
        var file = Path.Combine(_folder, "levels", "corridor.level");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        var bytes = SharedLevelFixtures.Corridor();
        File.WriteAllBytes(file, bytes);
        // The play-test is looked up by "Corridor0", the name the level is published under, and
        // not by the file name corridor.level.
        var practice = recordings.Store.PracticePath("Corridor0");
        Directory.CreateDirectory(Path.GetDirectoryName(practice)!);
        if (won)
            File.WriteAllBytes(practice, SharedLevelFixtures.Clear(bytes).clear);
        return (file, bytes, practice);
    }

    /// <summary>
    /// Installs the recording session on the engine the publisher also gets, so both work with the
    /// same data folder.
    /// </summary>
    private (Engine.Engine engine, RecordingSession recordings) Engine()
    {
        var engine = new Engine.Engine(new EngineOptions { Scenes = new SceneRegistry(), RandomSeed = 1, DataFolder = new DataFolder(_folder) });
        return (engine, RecordingSession.Install(engine));
    }

    /// <summary>A play of exactly these bytes that ended in a loss.</summary>
    private static byte[] Lost(byte[] file)
    {
        // A recording is rebuilt field by field from a real win with just the outcome and the
        // practice mark set. The level hash still matches, so the loss alone must stop the
        // publishing.
        var won = RecordingCodec.Decode(SharedLevelFixtures.Clear(file).clear);
        return RecordingCodec.Encode(new RunRecording
        {
            GameVersion = won.GameVersion, LevelHash = won.LevelHash, SceneName = won.SceneName, Seed = won.Seed,
            StepCount = won.StepCount, Events = won.Events, Outcome = RunOutcome.Lost, LevelSeconds = won.LevelSeconds, Practice = true,
        });
    }
}
