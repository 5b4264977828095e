/*
 * Checks the arithmetic of a budget of replay seconds kept per key, on a clock moved by hand, so
 * that refills are exact and the test never sleeps.
 */
using MilkRun.Server.Verification;

namespace MilkRun.Server.Tests;

public sealed class ReplayBudgetTests
{
    /// <summary>
    /// For example, 5 charged leaves 1, and a minute adds 3, which makes 4; 9 charged leaves -3,
    /// and 1.1 minutes add 3.3, which makes 0.3.
    /// </summary>
    public static TheoryData<string, double, double, double?> Buckets => new()
    {
        // Burst 6 s, refill 3 s a minute: what was charged, minutes later, seconds left (null: refused until then).
        { "a new key starts full", 0, 0, 6 },
        { "a charge is taken", 2.5, 0, 3.5 },
        { "it refills at its rate", 5, 1, 4 },
        { "it never holds more than its burst, however long it rests", 1, 60, 6 },
        { "one costly replay overdraws it", 9, 0, null },
        { "and it is back once refilled past zero", 9, 1.1, 0.3 },
    };

    [Theory]
    [MemberData(nameof(Buckets))]
    public void A_bucket_holds_up_to_its_burst_refills_at_its_rate_and_can_be_overdrawn(string what, double charged, double minutesLater, double? left)
    {
        var clock = new ManualClock();
        var budget = new ReplayBudget(6, 3, clock);
        if (charged > 0)
            budget.Charge("ann", charged);
        clock.Advance(TimeSpan.FromMinutes(minutesLater));
        if (left is { } seconds)
        {
            // The tolerance absorbs floating-point rounding in sums such as 6 - 9 + 3.3.
            Assert.True(Math.Abs(budget.Left("ann") - seconds) < 1e-9, $"{what}: {budget.Left("ann")} s left");
            Assert.Null(budget.WaitFor("ann"));
        }
        else
        {
            // 3 s overdrawn at 3 s a minute: a minute's wait.
            var wait = budget.WaitFor("ann");
            Assert.NotNull(wait);
            Assert.InRange(wait.Value.TotalSeconds, 60, 61);
        }
        // Nothing was charged to bob, so ann's charge must leave his bucket full.
        Assert.Equal(6, budget.Left("bob"));
    }
}
