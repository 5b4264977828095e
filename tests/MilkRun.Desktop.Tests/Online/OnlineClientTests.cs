/*
 * Runs the online client against a real server started by each test, with a FakeVerifier judging
 * the recordings. Game builds an engine and a client on the test's data folder, so calling it
 * again acts as a later start that finds the kept profile and the runs still waiting. Answers need
 * engine ticks to arrive, so the tests wait with EnginePump.Until, which does not fail on a
 * timeout and leaves the verdict to the assertion after it.
 */
using System.Net;
using System.Net.Http.Json;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Overlays;
using MilkRun.Engine;
using MilkRun.Server.Api;
using MilkRun.Server.Tests;

namespace MilkRun.Desktop.Tests.Online;

/// <summary>The online client end to end against the real server on loopback (its verifier a stand-in).</summary>
public sealed class OnlineClientTests : IDisposable
{
    private const string Board = "milkrun.level-1.best-times";

    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-online-").FullName;
    /// <summary>
    /// The client gets this through a lambda, so a test can change the recording after the client
    /// was built.
    /// </summary>
    private byte[]? _recording = FakeVerifier.Proving;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>
    /// A null player stands for a start without a name, which can sign in only with the account
    /// kept in the profile.
    /// </summary>
    private (Engine.Engine engine, OnlineGameServicesClient client) Game(Uri server, string? player = "Ann", HttpMessageHandler? handler = null)
    {
        var engine = new Engine.Engine(new EngineOptions { DataFolder = new DataFolder(_folder) });
        var client = new OnlineGameServicesClient(engine, ServerAddress.Parse(server.ToString(), allowInsecure: false), new SignInPanel(),
            _ => _recording, player, handler) { DebugLogEnabled = true };
        return (engine, client);
    }

    /// <summary>
    /// Returns null when no answer came in time. Assert.True and Assert.False both fail on null, so
    /// a timeout cannot pass for either result.
    /// </summary>
    private static async Task<bool?> SignIn(Engine.Engine engine, OnlineGameServicesClient client)
    {
        bool? signedIn = null;
        client.Authenticate(MilkRun.Game.Platform.SignInMode.Silent, ok => signedIn = ok);
        await EnginePump.Until(engine, () => signedIn is not null);
        return signedIn;
    }


    /// <summary>
    /// Each waiting run is one file. A folder that is not there counts as nothing waiting.
    /// </summary>
    private string[] Outbox() => Directory.Exists(Path.Combine(_folder, SubmissionOutbox.FOLDER_NAME))
        ? Directory.GetFiles(Path.Combine(_folder, SubmissionOutbox.FOLDER_NAME), "*.run.json")
        : [];

    [Fact]
    public async Task A_player_signs_up_reports_a_proved_time_and_the_tick_comes_once_the_server_stored_it()
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        var (engine, client) = Game(server.Address);
        Assert.True(await SignIn(engine, client));

        bool? stored = null;
        client.ReportScore(1234, Board, ok => stored = ok);
        // ReportScore only starts the sending; the callback must not come before the server has
        // answered.
        Assert.Null(stored);
        await EnginePump.Until(engine, () => stored is not null);
        Assert.True(stored);
        Assert.Empty(Outbox());

        using var http = server.Client();
        var board = (await http.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}"))!;
        // Scores are reported in hundredths of a second and listed in seconds: 1234 becomes 12.34.
        Assert.Equal([new PublicEntry(1, "Ann", 12.34)], board);

        // The token is the secret: kept in the profile, readable by its owner only, never in the log.
        var profile = Path.Combine(_folder, OnlineProfile.FILE_NAME);
        // Unix file modes do not exist on Windows, where GetUnixFileMode throws.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(profile));
        var token = client.account!.token;
        Assert.Contains(token, File.ReadAllText(profile));
        // Game turns the client's debug log on, so this check covers the detailed lines as well.
        Assert.DoesNotContain(engine.Log.Lines, line => line.Text.Contains(token));

        // A later run signs in silently with the kept token, without the name.
        var (again, later) = Game(server.Address, player: null);
        Assert.True(await SignIn(again, later));
        // An equal account, token included, shows that the second start used the kept one and did
        // not sign up again.
        Assert.Equal(client.account, later.account);
    }

    [Fact]
    public async Task A_refused_run_gives_no_tick_says_why_and_leaves_nothing_waiting()
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        var (engine, client) = Game(server.Address);
        Assert.True(await SignIn(engine, client));
        string? reason = null;
        client.Refused += r => reason = r;
        // Swapped after the sign-in and before the report, so only the run itself is judged by it.
        _recording = FakeVerifier.Failing;
        bool? stored = null;
        client.ReportScore(999, Board, ok => stored = ok);
        await EnginePump.Until(engine, () => stored is not null);
        Assert.False(stored);
        Assert.Equal("The replay ends in defeat at 3.20 s.", reason);
        // A refusal is final, so the run is removed. A run whose answer never came stays in the
        // outbox instead.
        Assert.Empty(Outbox());
    }

    [Fact]
    public async Task A_name_taken_on_the_server_is_refused_with_its_message()
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        // Takes the name on the server directly, without touching this client's profile.
        await server.SignUpAsync("Ann");
        var (engine, client) = Game(server.Address);
        Assert.False(await SignIn(engine, client));
        Assert.Contains(engine.Log.Lines, line => line.Text.Contains("\"Ann\" is taken"));
    }

    [Fact]
    public async Task A_run_won_offline_waits_on_disk_and_reaches_the_board_once_the_server_is_back_stored_once()
    {
        // Leaves a profile for Ann on disk and an address at which nothing listens any more.
        var address = await SignUpThenStop();
        var (engine, client) = Game(address, player: null);
        Assert.True(await SignIn(engine, client)); // offline: signed in from the profile
        bool? stored = null;
        client.ReportScore(2000, Board, ok => stored = ok);
        // Waits up to two seconds for the run to be on disk and for the client to have noted its
        // connection state.
        await EnginePump.Until(engine, () => Outbox().Length == 1 && client.Connection is not null, 2);
        // While the run waits, the callback gets neither true nor false, since the server has not
        // judged it yet.
        Assert.Null(stored);
        Assert.Single(Outbox());

        // The same data folder lets the server recognise Ann's token, and the same port makes the
        // old address answer again.
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier(), dataFolder: _serverFolder, port: address.Port);
        // The next start sends what waited.
        var (next, restarted) = Game(address, player: null);
        Assert.True(await SignIn(next, restarted));
        // Nothing is reported on this client, so an outbox that empties shows that signing in sent
        // the waiting run.
        await EnginePump.Until(next, () => Outbox().Length == 0);
        Assert.Empty(Outbox());
        using var http = server.Client();
        Assert.Single((await http.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}"))!);
    }

    [Fact]
    public async Task A_sending_whose_answer_is_lost_is_sent_again_and_stored_once()
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        var dropping = new DropFirstAnswer();
        var (engine, client) = Game(server.Address, handler: dropping);
        Assert.True(await SignIn(engine, client));
        bool? stored = null;
        client.ReportScore(1500, Board, ok => stored = ok);
        await EnginePump.Until(engine, () => engine.Log.Lines.Any(l => l.Text.Contains("waits to be sent again")), 10);
        // The server already has the run, but the client cannot know that without an answer and
        // has to keep it.
        Assert.Single(Outbox());
        // Sends at once instead of waiting out the pause that follows a failed try.
        client.SendWaiting(client.account!, ignoreWaits: true);
        await EnginePump.Until(engine, () => stored is not null);
        Assert.True(stored);
        using var http = server.Client();
        Assert.Single((await http.GetFromJsonAsync<PublicEntry[]>($"/leaderboards/{Board}"))!);
    }

    [Fact]
    public async Task A_damaged_profile_is_set_aside_before_a_new_account_is_kept()
    {
        await using var server = await RunningServer.StartAsync(verifier: new FakeVerifier());
        var profile = Path.Combine(_folder, OnlineProfile.FILE_NAME);
        // JSON that breaks off in the middle, so it cannot be read as a profile.
        File.WriteAllText(profile, "{\"accounts\": {\"https://elsewhere\": ");
        var (engine, client) = Game(server.Address);
        Assert.True(await SignIn(engine, client));
        // The damaged text must survive unchanged under another name, because it may hold accounts
        // for other servers that the new profile would overwrite.
        var aside = Assert.Single(Directory.GetFiles(_folder, OnlineProfile.FILE_NAME + ".damaged-*"));
        Assert.Equal("{\"accounts\": {\"https://elsewhere\": ", File.ReadAllText(aside));
        Assert.Contains(client.account!.token, File.ReadAllText(profile));
    }

    [Theory]
    [InlineData("http://127.0.0.1:5281", true)]
    [InlineData("http://localhost:5281/", true)]
    [InlineData("http://[::1]:5281", true)]
    [InlineData("https://boards.example.org", true)]
    [InlineData("http://boards.example.org", false)]
    [InlineData("ftp://127.0.0.1", false)]
    [InlineData("http://user:pw@127.0.0.1", false)]
    [InlineData("not an address", false)]
    public void Plain_http_is_taken_only_for_this_machine(string address, bool taken)
    {
        // Accepted addresses come back with a closing slash even when typed without one. Refused
        // are plain http to another host, another scheme, an address with a user name and
        // password, and text that is no address.
        if (taken)
            Assert.EndsWith("/", ServerAddress.Parse(address, allowInsecure: false).ToString());
        else
            Assert.Throws<OptionsException>(() => ServerAddress.Parse(address, allowInsecure: false));
    }

    /// <summary>
    /// Set by SignUpThenStop, which has to run before a test starts the second server on this
    /// folder.
    /// </summary>
    private string _serverFolder = "";

    /// <summary>Signs Ann up on a server, then stops it: the address then answers nothing.</summary>
    private async Task<Uri> SignUpThenStop()
    {
        // Lies inside the test's folder, so Dispose removes the server's data too.
        _serverFolder = Path.Combine(_folder, "server");
        var server = await RunningServer.StartAsync(verifier: new FakeVerifier(), dataFolder: _serverFolder);
        var (engine, client) = Game(server.Address);
        Assert.True(await SignIn(engine, client));
        // Stopping and disposing releases the port and the data files, which the next server takes
        // over.
        await server.App.StopAsync();
        await server.App.DisposeAsync();
        return server.Address;
    }

    /// <summary>Delivers the first run to the server but loses its answer, as a dropped connection would.</summary>
    private sealed class DropFirstAnswer() : DelegatingHandler(new HttpClientHandler())
    {
        public bool Dropped { get; private set; }

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel)
        {
            // The request goes through first, so the server has handled the run before its answer
            // is thrown away. Throwing earlier would only imitate a server out of reach.
            var response = await base.SendAsync(request, cancel);
            // Only the first post to a path ending in /runs loses its answer; the sign-up and the
            // second sending pass untouched.
            if (!Dropped && request.Method == HttpMethod.Post && request.RequestUri!.AbsolutePath.EndsWith("/runs"))
            {
                Dropped = true;
                response.Dispose();
                throw new HttpRequestException("connection reset");
            }
            return response;
        }
    }
}
