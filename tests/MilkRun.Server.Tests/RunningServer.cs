/*
 * Runs the real server inside the test process and offers the HTTP calls the tests share.
 * StartAsync turns its arguments into command-line settings, swaps in test services, prepares and
 * starts the app, and reads back the address it got; tests then talk to it through Client,
 * SignUpAsync and SubmitAsync. DisposeAsync also deletes the data folder, so a test that starts a
 * second server on the same data has to stop the first through App instead.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using MilkRun.Server;
using MilkRun.Server.Api;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

/// <summary>The real server on a free loopback port, over a throwaway SQLite folder or a given PostgreSQL database.</summary>
public sealed class RunningServer : IAsyncDisposable
{
    private RunningServer(WebApplication app, Uri address, string dataFolder)
    {
        App = app;
        Address = address;
        DataFolder = dataFolder;
    }

    public WebApplication App { get; }
    public Uri Address { get; }
    public string DataFolder { get; }

    /// <param name="dataFolder">Keep the SQLite file here (to start a server again on the same data); a new folder by default.</param>
    /// <param name="port">Listen on this port (to come back where a stopped server was); a free one by default.</param>
    public static async Task<RunningServer> StartAsync(string? postgres = null, IRunVerifier? verifier = null,
        string[]? settings = null, string? dataFolder = null, int port = 0, Microsoft.Extensions.Logging.ILoggerProvider? log = null)
    {
        // A random folder name keeps servers of different tests from sharing a SQLite file.
        var folder = dataFolder ?? Path.Combine(Path.GetTempPath(), "milkrun-server-tests", Guid.NewGuid().ToString("N"));
        var args = new List<string> { "--urls", $"http://127.0.0.1:{port}", $"--LeaderboardServer:DataFolder={folder}" };
        if (postgres is not null)
            args.Add($"--LeaderboardServer:ConnectionString={postgres}");
        // Each setting is a Name=value pair, so "Workers=1" becomes
        // "--LeaderboardServer:Workers=1". For a name given twice, the later argument wins.
        args.AddRange((settings ?? []).Select(s => "--LeaderboardServer:" + s));
        args.Add("--Logging:LogLevel:Default=Warning");
        var app = ServerApp.Build(args.ToArray(), builder =>
        {
            // Replace takes out the verifier the app registered itself; without one given here,
            // that one stays and really replays recordings.
            if (verifier is not null)
                builder.Services.Replace(ServiceDescriptor.Singleton(verifier));
            if (log is not null)
                builder.Services.AddSingleton(log);
        });
        await ServerApp.PrepareAsync(app);
        await app.StartAsync();
        // With port 0 the system picks the port, so the real address is known only after the
        // start.
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new RunningServer(app, new Uri(address), folder);
    }

    public HttpClient Client(string? token = null)
    {
        var client = new HttpClient { BaseAddress = Address, Timeout = TimeSpan.FromSeconds(30) };
        if (token is not null)
            client.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
        return client;
    }

    public async Task<SignUpResponse> SignUpAsync(string name)
    {
        using var client = Client();
        var response = await client.PostAsJsonAsync("/api/players", new SignUpRequest(name));
        response.EnsureSuccessStatusCode();
        return (await response.Content.ReadFromJsonAsync<SignUpResponse>())!;
    }

    /// <summary>
    /// Returns the answer whatever its status, so that tests can check refusals too. The player is
    /// the one whose token the client carries.
    /// </summary>
    public static async Task<HttpResponseMessage> SubmitAsync(HttpClient client, string board, long claimed, byte[] recording, string key)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/api/leaderboards/{board}/runs?claimedCentiseconds={claimed}")
        {
            Content = new ByteArrayContent(recording),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Add(Headers.IDEMPOTENCY_KEY, key);
        return await client.SendAsync(request);
    }

    public async ValueTask DisposeAsync()
    {
        // The app has to let go of its SQLite file before the folder can be deleted. Only a folder
        // that is already missing is forgiven; another failure to delete reaches the test.
        await App.StopAsync();
        await App.DisposeAsync();
        try
        {
            Directory.Delete(DataFolder, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
