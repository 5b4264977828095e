/*
 * Checks how a comma-separated list of fault names becomes the flags of ServiceFaults, and that a
 * name it doesn't know stops the parse.
 */
using MilkRun.Desktop.Services;

namespace MilkRun.Desktop.Tests.Services;

public class ServiceFaultsTests
{
    [Fact]
    public void A_list_switches_on_the_named_faults_only()
    {
        // The spaces around names and the empty entry after the last comma are skipped rather than
        // refused as unknown.
        var f = ServiceFaults.Parse(" sign-in-fails, advert-error ,");
        Assert.True(f.signInFails);
        Assert.True(f.advertError);
        Assert.False(f.advertNeverReady || f.reportFailsAtOnce || f.reportUnsuccessful || f.advertShowThrows || f.advertFailsToShow);
        Assert.Empty(ServiceFaults.Parse(null).Names);
    }

    [Fact]
    public void An_unknown_fault_is_refused_with_the_known_ones()
    {
        var e = Assert.Throws<OptionsException>(() => ServiceFaults.Parse("sign-in-fails,typo"));
        Assert.Contains("\"typo\"", e.Message);
        Assert.Contains("advert-never-ready", e.Message);
    }
}
