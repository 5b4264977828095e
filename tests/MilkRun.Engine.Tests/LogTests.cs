namespace MilkRun.Engine.Tests;

/// <summary>The in-memory log: the lines tests and crash reports read back, and what keeping them costs an engine.</summary>
public class LogTests
{
    [Theory]
    [InlineData(1)]
    [InlineData(Log.FirstKeptLines + 1)] // grown once
    [InlineData(Log.KeptLines)] // grown to its most, full
    [InlineData(Log.KeptLines + 1000)] // written over, oldest first
    public void Keeps_the_latest_lines_in_order(int written)
    {
        var log = new Log();
        for (int i = 0; i < written; i++)
            log.Info("line " + i);

        int kept = Math.Min(written, Log.KeptLines);
        Assert.Equal(written, log.Written);
        Assert.Equal(kept, log.Lines.Count);
        Assert.Equal(Enumerable.Range(written - kept, kept).Select(i => "line " + i), log.Lines.Select(l => l.Text));
    }

    [Fact]
    public void A_few_lines_make_no_large_object()
    {
        // A headless replay logs a line or two per engine; a ring made at full size would be a large object each
        // time, and a server replaying thousands a second would do a full collection every few replays.
        var log = new Log();
        long before = GC.GetAllocatedBytesForCurrentThread();
        log.Info("the scene is loaded");
        log.Warning("a warning");
        Assert.InRange(GC.GetAllocatedBytesForCurrentThread() - before, 0, 85_000 - 1);
        Assert.Equal(2, log.Lines.Count);
    }
}
