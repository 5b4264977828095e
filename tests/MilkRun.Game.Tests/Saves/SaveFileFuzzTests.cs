/*
 * Runs SaveFileFuzzer from fixed seeds, so a failure comes back at the same mutation number on the
 * next run. Run gives null when each outcome was right; otherwise its description of the first
 * wrong one becomes the assertion message.
 */
using Xunit.Abstractions;

namespace MilkRun.Game.Tests.Saves;

public class SaveFileFuzzTests(ITestOutputHelper output)
{
    /// <summary>Set to run the long fuzz (a million mutations) as well; CI leaves it unset.</summary>
    private const string LongRunVariable = "MILKRUN_LONG_FUZZ";

    [Fact]
    public void Twenty_thousand_mutations_each_read_correctly_or_give_the_typed_error()
    {
        var fuzzer = new SaveFileFuzzer(seed: 20250601);
        string? fault = fuzzer.Run(20_000);
        Assert.True(fault is null, fault);
        output.WriteLine($"{fuzzer.Reads} read ({fuzzer.PlatformTurnedDown} of them turned down by the platform serializer, confirmed by the NRBF decoder), {fuzzer.Damaged} damaged");
        // Run also returns null when no mutated file reads, or when none is damaged, so a null
        // fault alone could hide a one-sided run.
        Assert.True(fuzzer.Reads > 0 && fuzzer.Damaged > 0, "the mutations should reach both outcomes");
    }

    [SkippableFact]
    public void A_million_mutations_each_read_correctly_or_give_the_typed_error()
    {
        // Only null is tested, so a value of 0 starts the long run too.
        Skip.If(Environment.GetEnvironmentVariable(LongRunVariable) is null, "set " + LongRunVariable + "=1 for the long fuzz run");
        var fuzzer = new SaveFileFuzzer(seed: 1_000_000);
        string? fault = fuzzer.Run(1_000_000);
        Assert.True(fault is null, fault);
        output.WriteLine($"{fuzzer.Reads} read ({fuzzer.PlatformTurnedDown} of them turned down by the platform serializer, confirmed by the NRBF decoder), {fuzzer.Damaged} damaged");
    }
}
