/*
 * Sends runs over HTTP and compares what the client receives with what the server's queue and
 * verifier did. One test sets a replay budget's burst to zero and reads the 429 answer; the other
 * cancels requests in flight and follows the queue's Pending and the verifier's counts. Replays
 * are held by a BlockingVerifier, so they end only when cancelled or given a permit.
 */
using System.Net;
using System.Net.Http.Json;
using Microsoft.AspNetCore.Mvc;

namespace MilkRun.Server.Tests;

/// <summary>The queue's refusals and a client's hang-up as they reach a real server on loopback.</summary>
public sealed class FairSubmissionTests
{
    private const string Board = "milkrun.level-1.best-times";

    /// <summary>
    /// A burst of zero refuses even a player's first run. The 3 s and 10 s a minute come from
    /// settings left at their defaults, so changing those defaults changes these texts.
    /// </summary>
    public static TheoryData<string, string> SpentBudgets => new()
    {
        { "AccountReplayBurstSeconds=0", "Your runs have used the replay time they may have (0 s of verification at once, 3 s more each minute)" },
        { "AddressReplayBurstSeconds=0", "Runs from your address have used the replay time they may have (0 s of verification at once, 10 s more each minute)" },
    };

    [Theory]
    [MemberData(nameof(SpentBudgets))]
    public async Task A_run_over_its_replay_time_is_answered_429_with_retry_after_and_what_ran_out(string setting, string message)
    {
        var verifier = new BlockingVerifier();
        await using var server = await RunningServer.StartAsync(verifier: verifier, settings: [setting]);
        using var client = server.Client((await server.SignUpAsync("Ann")).token);
        var response = await RunningServer.SubmitAsync(client, Board, 1000, FakeVerifier.Proving, "k");
        Assert.Equal(HttpStatusCode.TooManyRequests, response.StatusCode);
        Assert.True(int.Parse(response.Headers.GetValues("Retry-After").Single()) >= 1);
        var problem = (await response.Content.ReadFromJsonAsync<ProblemDetails>())!;
        Assert.Equal("Replay time used up", problem.Title);
        Assert.Contains(message, problem.Detail);
        // The run is refused before any replay begins, so no permit is needed.
        Assert.Equal(0, verifier.Started);
    }

    [Fact]
    public async Task A_client_that_hangs_up_takes_its_waiting_run_out_of_the_queue_and_stops_its_replay()
    {
        var verifier = new BlockingVerifier();
        await using var server = await RunningServer.StartAsync(verifier: verifier, settings: ["Workers=1"]);
        // Taken from the running server's own services, to watch the queue the requests go into.
        var queue = (MilkRun.Server.Verification.VerificationQueue)server.App.Services.GetService(typeof(MilkRun.Server.Verification.VerificationQueue))!;
        using var ann = server.Client((await server.SignUpAsync("Ann")).token);
        using var bob = server.Client((await server.SignUpAsync("Bob")).token);

        using var annHangsUp = new CancellationTokenSource();
        using var bobHangsUp = new CancellationTokenSource();
        var replaying = Send(ann, "a", 1000, annHangsUp.Token);
        // Ann's run must hold the only worker before Bob sends his, or it wouldn't be certain
        // whose run waits.
        await BlockingVerifier.Until(() => verifier.Started == 1, "Ann's replay");
        var waiting = Send(bob, "b", 1100, bobHangsUp.Token);
        await BlockingVerifier.Until(() => queue.Pending == 2, "Bob's run waiting");

        bobHangsUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // The client's task ends as soon as its own token is cancelled, while the server learns of
        // the hang-up later, so the server's side is polled.
        await BlockingVerifier.Until(() => queue.Pending == 1, "Bob's run leaving the queue");

        annHangsUp.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => replaying);
        await BlockingVerifier.Until(() => verifier.Cancelled == 1 && queue.Pending == 0, "Ann's replay stopping");

        // Nothing was stored for either, and the server goes on proving runs.
        Assert.Empty((await ann.GetFromJsonAsync<MilkRun.Server.Api.EntryResponse[]>($"/api/leaderboards/{Board}"))!);
        // Released ahead of the submission: the semaphore keeps the permit, and the cancelled
        // replay took none, so Bob's next run passes straight through.
        verifier.Gate.Release();
        Assert.Equal(HttpStatusCode.Created, (await RunningServer.SubmitAsync(bob, Board, 1200, FakeVerifier.Proving, "c")).StatusCode);
        // Bob's 1100 is missing because it left the queue before its turn.
        Assert.Equal([1000L, 1200], verifier.Began);
    }

    /// <summary>
    /// Takes a token that abandons the request in flight, which is how a test makes the client hang
    /// up.
    /// </summary>
    private static async Task<HttpResponseMessage> Send(HttpClient client, string key, long claimed, CancellationToken hangUp)
    {
        var request = new HttpRequestMessage(HttpMethod.Post, $"/api/leaderboards/{Board}/runs?claimedCentiseconds={claimed}")
        {
            Content = new ByteArrayContent(FakeVerifier.Proving),
        };
        request.Headers.Add(MilkRun.Server.Api.Headers.IDEMPOTENCY_KEY, key);
        return await client.SendAsync(request, hangUp);
    }
}
