/*
 * Tests HealthMonitor with a ping supplied by the test, counting pings to see when an earlier
 * answer is reused. UnreachableAsync gives null while the database answers and a reason in words
 * otherwise.
 */
using Npgsql;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Tests;

public sealed class HealthMonitorTests
{
    [Fact]
    public async Task A_failing_database_shows_within_a_second_and_so_does_its_recovery()
    {
        var clock = new ManualClock();
        string? answer = null;
        int pings = 0;
        var monitor = new HealthMonitor(_ =>
        {
            Interlocked.Increment(ref pings);
            // Reads the captured variable at each ping, so assigning answer changes what the next
            // ping reports.
            return Task.FromResult(answer);
        }, clock);
        Assert.Null(await monitor.UnreachableAsync(default));
        Assert.Null(await monitor.UnreachableAsync(default));
        // The second request came at the same clock time and reused the first answer.
        Assert.Equal(1, pings);

        answer = "the database can't be reached";
        clock.Advance(TimeSpan.FromSeconds(HealthMonitor.FRESH_SECONDS));
        Assert.Equal(answer, await monitor.UnreachableAsync(default));

        answer = null;
        clock.Advance(TimeSpan.FromSeconds(HealthMonitor.FRESH_SECONDS));
        Assert.Null(await monitor.UnreachableAsync(default));
        Assert.Equal(3, pings);
    }

    [Fact]
    public async Task A_check_the_database_never_answers_says_so_and_requests_meanwhile_share_it()
    {
        int pings = 0;
        var monitor = new HealthMonitor(async cancel =>
        {
            Interlocked.Increment(ref pings);
            // Ends only when the monitor cancels the token it passed, so the monitor must limit
            // the wait itself.
            await Task.Delay(Timeout.Infinite, cancel);
            return null;
        }, new ManualClock());
        var waiting = Enumerable.Range(0, 3).Select(_ => monitor.UnreachableAsync(default)).ToArray();
        Assert.All(await Task.WhenAll(waiting), reason => Assert.Equal(HealthMonitor.NO_ANSWER, reason));
        Assert.Equal(1, pings);
    }

    [Fact]
    public async Task A_check_that_throws_is_told_as_the_databases_reason()
    {
        // Throws from the call itself, not through a returned task; the reason given is the
        // monitor's wording, not the exception's message.
        var monitor = new HealthMonitor(_ => throw new NpgsqlException("Failed to connect"), new ManualClock());
        Assert.Equal("the database can't be reached", await monitor.UnreachableAsync(default));
    }
}
