/*
 * Runs the built server as a child process under a German locale and checks what depends on that
 * process's own globalisation settings: names compared by Unicode normalisation, and times written
 * with a decimal point. The first sign-up also yields the token with which the run is then
 * submitted.
 */
using System.Net;
using System.Net.Http.Json;
using MilkRun.Server.Api;

namespace MilkRun.Server.Tests;

/// <summary>
/// The server program as it is deployed, in a process of its own with its own runtime settings (the tests' process
/// has others), on a SQLite folder of its own.
/// </summary>
public sealed class ServerProgramTests : IDisposable
{
    private const string Board = "milkrun.level-1.best-times";

    private readonly string _data = Directory.CreateTempSubdirectory("milkrun-server-program-").FullName;

    /// <summary>
    /// xUnit calls this after the test, whose await using has by then stopped the server that kept
    /// its data here.
    /// </summary>
    public void Dispose() => Directory.Delete(_data, recursive: true);

    [Fact]
    public async Task The_program_compares_names_by_normalisation_and_writes_numbers_one_way_whatever_the_locale()
    {
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
        await using var server = await ServerProcess.StartAsync(ServerProcess.BuiltProgram(), "program", [$"DataFolder={_data}"], probe,
            environment: new Dictionary<string, string> { ["LANG"] = "de_DE.UTF-8", ["LC_ALL"] = "de_DE.UTF-8" });
        using var client = new HttpClient { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(30) };

        var first = await client.PostAsJsonAsync("/api/players", new SignUpRequest("Jos\u00E9"));
        Assert.Equal(HttpStatusCode.Created, first.StatusCode);
        // This spells the accent as a separate combining character, so only a normalising
        // comparison sees the same name.
        var decomposed = await client.PostAsJsonAsync("/api/players", new SignUpRequest("Jose\u0301"));
        Assert.Equal(HttpStatusCode.Conflict, decomposed.StatusCode);

        var (run, time) = ShippedRuns.Of(1);
        var token = (await first.Content.ReadFromJsonAsync<SignUpResponse>())!.token;
        client.DefaultRequestHeaders.Authorization = new System.Net.Http.Headers.AuthenticationHeaderValue("Bearer", token);
        var faster = await RunningServer.SubmitAsync(client, Board, time - 1, run, "faster");
        Assert.Equal(HttpStatusCode.UnprocessableEntity, faster.StatusCode);
        // Whole-number arithmetic keeps the expected text free of the locale: 1206 gives 12.06,
        // where German formatting would write 12,06.
        Assert.Contains($"the run is sent as {(time - 1) / 100}.{(time - 1) % 100:00} s", await faster.Content.ReadAsStringAsync());
    }
}
