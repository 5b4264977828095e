/*
 * Tests VerificationQueue directly, without a web server: turns between accounts, limits on
 * waiting runs, cancellation, stopping and the replay-time budgets. A test starts a queue through
 * StartAsync, submits runs under an account and an address, and steers the replays with a
 * verifier: BlockingVerifier holds each one until a permit is released, while BurningVerifier
 * spends CPU time. Both verifiers accept the claimed time, so that number identifies a run in the
 * order of replays and in the verdicts. Held replays need their permits before the queue is
 * stopped, because stopping waits for them.
 */
using System.Diagnostics;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Options;
using MilkRun.Server.Levels;
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class FairQueueTests
{
    private static readonly ServedLevel Level = new LevelCatalog(ShippedRuns.ContentFolder).Levels[0];

    /// <summary>
    /// Neither verifier used here reads the level or the recording, so one byte will do; give runs
    /// in the same test different claimed times to tell them apart.
    /// </summary>
    private static RunSubmission Run(long claimed) => new(Level, claimed, [1]);

    /// <summary>
    /// Only the budget tests pass a clock, as they need time to move on command. The caller has to
    /// stop the returned queue.
    /// </summary>
    private static async Task<VerificationQueue> StartAsync(IRunVerifier verifier, ServerOptions options, TimeProvider? clock = null)
    {
        var queue = new VerificationQueue(verifier, Options.Create(options), NullLogger<VerificationQueue>.Instance, clock);
        await queue.StartAsync(CancellationToken.None);
        return queue;
    }

    [Fact]
    public async Task Accounts_are_served_in_turn_so_one_players_pile_waits_behind_itself()
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1 });
        // A sends five (the first replays at once), then B sends one.
        var a = Enumerable.Range(1, 5).Select(i => queue.Submit(Run(100 + i), "A", "", CancellationToken.None)).ToList();
        // B must not submit until A's first run has left the line, or the expected order would
        // depend on thread timing.
        await BlockingVerifier.Until(() => verifier.Started == 1, "A's first replay");
        var b = queue.Submit(Run(201), "B", "", CancellationToken.None);
        // Each permit ends one replay, and waiting for the next to begin keeps the steps apart.
        // Six runs in all, so the count goes from 2 to 6 here, and the last replay gets its permit
        // after the loop.
        for (int started = 2; started <= 6; started++)
        {
            verifier.Gate.Release();
            await BlockingVerifier.Until(() => verifier.Started == started, "the next replay");
        }
        verifier.Gate.Release();
        await Task.WhenAll([.. a, b]);
        // 102 was in line before B came, so it goes first; then B's only run takes its turn ahead
        // of A's remaining three.
        Assert.Equal([101L, 102, 201, 103, 104, 105], verifier.Began);
        await queue.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task One_account_replays_one_run_at_a_time_and_a_free_worker_serves_another_account_at_once()
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 2 });
        var a = new[] { queue.Submit(Run(101), "A", "", CancellationToken.None), queue.Submit(Run(102), "A", "", CancellationToken.None) };
        await BlockingVerifier.Until(() => verifier.Started == 1, "A's first replay");
        // That something doesn't happen can't be awaited, so the idle second worker is given a
        // moment in which it could wrongly start 102.
        await Task.Delay(100);
        Assert.Equal(1, verifier.Started);

        var b = queue.Submit(Run(201), "B", "", CancellationToken.None);
        await BlockingVerifier.Until(() => verifier.Started == 2, "B's replay beside A's");
        Assert.Equal([101L, 201], verifier.Began);
        // One permit for each of the three runs; 102 starts by itself once 101 is done.
        verifier.Gate.Release(3);
        await Task.WhenAll([.. a, b]);
        await queue.StopAsync(CancellationToken.None);
    }

    /// <summary>
    /// The replaying run counts towards neither limit. In the first row one run of A replays and
    /// two wait, so the fourth meets the limit of 2; in the second, one of A and one of B wait, so
    /// C meets the capacity of 2.
    /// </summary>
    public static TheoryData<string, int, int, string[], int, string> Bounds => new()
    {
        // Workers = 1 and every replay held: the first run replays, the others wait.
        { "a player's line full", 10, 2, ["A", "A", "A", "A"], StatusCodes.Status429TooManyRequests, "2 of your runs are waiting to be proved already" },
        { "the whole queue full", 2, 8, ["A", "A", "B", "C"], StatusCodes.Status503ServiceUnavailable, "the queue is full" },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public async Task Waiting_runs_are_bounded_per_player_and_in_all_and_the_refusal_says_which(string bound, int capacity, int perAccount,
        string[] senders, int status, string message)
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1, QueueCapacity = capacity, AccountQueueCapacity = perAccount, RetryAfterSeconds = 3 });
        var taken = new List<Task<RunVerdict>>();
        // Submits all but the last sender's run; these must be accepted.
        for (int i = 0; i < senders.Length - 1; i++)
        {
            taken.Add(queue.Submit(Run(100 + i), senders[i], "", CancellationToken.None));
            // Until the first run is replaying it still counts as waiting, and a later one could
            // be refused too early.
            if (i == 0)
                await BlockingVerifier.Until(() => verifier.Started == 1, "the first replay");
        }
        var turnedAway = queue.Submit(Run(999), senders[^1], "", CancellationToken.None);
        var refusal = (await Assert.ThrowsAsync<QueueRefusedException>(() => turnedAway)).Refusal;
        Assert.True(status == refusal.status, $"{bound}: {refusal.status}");
        Assert.Contains(message, refusal.detail);
        // Both kinds of refusal carry the configured RetryAfterSeconds.
        Assert.Equal(3, refusal.retryAfterSeconds);
        // Pending counts the replaying run along with the waiting ones, here three, and leaves out
        // the refused one.
        Assert.Equal(senders.Length - 1, queue.Pending);

        // Someone with nothing waiting is still taken when only a player's own line is full.
        var other = queue.Submit(Run(500), "Z", "", CancellationToken.None);
        // Read without awaiting, so a refusal must already be in the task when Submit returns.
        // With the whole queue full, Z is refused as well.
        Assert.Equal(status == StatusCodes.Status429TooManyRequests, !other.IsFaulted);
        // Five permits for at most four runs, Z's included; Z isn't awaited but is finished by the
        // stop.
        verifier.Gate.Release(senders.Length + 1);
        await Task.WhenAll(taken);
        await queue.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task A_run_cancelled_while_waiting_leaves_the_queue_and_one_cancelled_while_replaying_is_stopped()
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1 });
        using var replayingClient = new CancellationTokenSource();
        using var waitingClient = new CancellationTokenSource();
        var replaying = queue.Submit(Run(101), "A", "", replayingClient.Token);
        await BlockingVerifier.Until(() => verifier.Started == 1, "the first replay");
        var waiting = queue.Submit(Run(201), "B", "", waitingClient.Token);
        var after = queue.Submit(Run(301), "C", "", CancellationToken.None);
        Assert.Equal(3, queue.Pending);

        waitingClient.Cancel();
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => waiting);
        // Checked without polling: once the task has ended as cancelled, the run must already be
        // out of the count.
        Assert.Equal(2, queue.Pending);

        replayingClient.Cancel();
        // The gate is still closed, so only the token can end this replay in time.
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => replaying.WaitAsync(TimeSpan.FromSeconds(10)));
        // Shows that the replay itself was stopped, not just that the caller's task was cancelled.
        Assert.Equal(1, verifier.Cancelled);

        // The withdrawn run is never replayed; the next in line is.
        verifier.Gate.Release();
        Assert.Equal(301, (await after).centiseconds);
        Assert.Equal([101L, 301], verifier.Began);
        // Polled, so the test doesn't depend on the count dropping before the verdict arrives.
        await BlockingVerifier.Until(() => queue.Pending == 0, "the queue emptying");
        await queue.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task A_run_whose_client_is_gone_already_is_never_queued()
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1 });
        // Called outside the assertion, so the cancellation must come through the returned task
        // and not be thrown by Submit itself.
        var gone = queue.Submit(Run(101), "A", "", new CancellationToken(canceled: true));
        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => gone);
        Assert.Equal(0, queue.Pending);
        await queue.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task Stopping_takes_nothing_new_and_finishes_the_runs_replaying_and_waiting()
    {
        var verifier = new BlockingVerifier();
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1 });
        var replaying = queue.Submit(Run(101), "A", "", CancellationToken.None);
        await BlockingVerifier.Until(() => verifier.Started == 1, "the first replay");
        var waiting = queue.Submit(Run(201), "B", "", CancellationToken.None);

        // Not awaited yet: the gate is closed, so awaiting it here would hold up the test before
        // it could release the permits.
        var stopping = queue.StopAsync(CancellationToken.None);
        var refusal = (await Assert.ThrowsAsync<QueueRefusedException>(() => queue.Submit(Run(301), "C", "", CancellationToken.None))).Refusal;
        Assert.Equal(StatusCodes.Status503ServiceUnavailable, refusal.status);
        Assert.Contains("stopping", refusal.detail);
        // Still open because one run is held and another is waiting; the two permits below let
        // both finish.
        Assert.False(stopping.IsCompleted);

        verifier.Gate.Release(2);
        Assert.Equal([101L, 201], (await Task.WhenAll(replaying, waiting)).Select(v => v.centiseconds));
        await stopping.WaitAsync(TimeSpan.FromSeconds(10));
    }

    /// <summary>Burns a little CPU on the worker's thread per replay, so the budget has something to charge.</summary>
    private sealed class BurningVerifier(double cpuSeconds) : IRunVerifier
    {
        public int Replayed;

        public RunVerdict Verify(RunSubmission submission, CancellationToken cancel)
        {
            Interlocked.Increment(ref Replayed);
            // The loop measures the thread's own CPU time, because waiting or sleeping would leave
            // the budget nothing to charge. The wall-clock limit ends it if the thread gets too
            // little CPU.
            double from = ThreadCpuClock.NowSeconds();
            var wall = Stopwatch.StartNew();
            while (ThreadCpuClock.NowSeconds() - from < cpuSeconds && wall.Elapsed < TimeSpan.FromSeconds(10))
                Thread.SpinWait(1000);
            return RunVerdict.Accept(submission.claimedCentiseconds);
        }
    }

    /// <summary>
    /// One replay burns at least 0.05 s, which overdraws a burst of 0.02 s but hardly touches one
    /// of 100 s. In the first row B is served from the same address as A; in the second B is
    /// refused for what A spent from address x, and C is served from y.
    /// </summary>
    public static TheoryData<string, double, double, string, string, string> Budgets => new()
    {
        // What ran out, account and address bursts (s), then who sends next: the refused one and one still served.
        { "the player's", 0.02, 100, "A@x", "B@x", "Your runs have used the replay time" },
        { "the address's", 100, 0.02, "B@x", "C@y", "Runs from your address have used the replay time" },
    };

    [Theory]
    [MemberData(nameof(Budgets))]
    public async Task A_player_or_address_that_used_its_replay_time_is_answered_429_until_it_refills(string whose, double accountBurst,
        double addressBurst, string refused, string served, string message)
    {
        var clock = new ManualClock();
        var verifier = new BurningVerifier(0.05);
        // The refill is six bursts a minute: 0.02 s gives 0.12 s a minute, or 0.002 s a second, so
        // an overdraft of 0.03 s takes 15 s to clear.
        var queue = await StartAsync(verifier, new ServerOptions
        {
            Workers = 1, AccountReplayBurstSeconds = accountBurst, AccountReplaySecondsPerMinute = accountBurst * 6,
            AddressReplayBurstSeconds = addressBurst, AddressReplaySecondsPerMinute = addressBurst * 6,
        }, clock);
        Task<RunVerdict> Send((string account, string address) who, long claimed) => queue.Submit(Run(claimed), who.account, who.address, CancellationToken.None);
        (string, string) Who(string text) => (text.Split('@')[0], text.Split('@')[1]);

        // Admitted on a full burst; its cost is charged only once it has replayed, which leaves
        // the budget overdrawn.
        await Send(("A", "x"), 100);
        var refusal = (await Assert.ThrowsAsync<QueueRefusedException>(() => Send(Who(refused), 101))).Refusal;
        Assert.True(refusal.status == StatusCodes.Status429TooManyRequests, $"{whose}: {refusal.status}");
        Assert.Contains(message, refusal.detail);
        // At least 0.03 s overdrawn at a refill of a tenth of the burst a second.
        Assert.InRange(refusal.retryAfterSeconds, 1, 60);
        Assert.Equal(102, (await Send(Who(served), 102)).centiseconds);

        // The refill follows this clock, so waiting exactly as long as the refusal said must be
        // enough to be served again.
        clock.Advance(TimeSpan.FromSeconds(refusal.retryAfterSeconds));
        Assert.Equal(103, (await Send(Who(refused), 103)).centiseconds);
        // Runs 100, 102 and 103; the refused 101 never reached the verifier.
        Assert.Equal(3, verifier.Replayed);
        await queue.StopAsync(CancellationToken.None);
    }

    [Fact]
    public async Task A_run_admitted_while_time_was_left_is_refused_when_its_turn_comes_after_the_time_ran_out()
    {
        var clock = new ManualClock();
        var verifier = new BurningVerifier(0.05);
        var queue = await StartAsync(verifier, new ServerOptions { Workers = 1, AccountReplayBurstSeconds = 0.02, AccountReplaySecondsPerMinute = 0.1 }, clock);
        var first = queue.Submit(Run(100), "A", "", CancellationToken.None);
        // Submitted before the first replay has been charged, so it is let into the line; the
        // budget is checked again at its turn, when 0.05 s has been spent of 0.02 s.
        var second = queue.Submit(Run(101), "A", "", CancellationToken.None);
        await first;
        var refusal = (await Assert.ThrowsAsync<QueueRefusedException>(() => second)).Refusal;
        Assert.Contains("Your runs have used the replay time", refusal.detail);
        Assert.Equal(1, verifier.Replayed);
        await queue.StopAsync(CancellationToken.None);
    }
}
