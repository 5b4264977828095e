using BenchmarkDotNet.Attributes;
using MilkRun.Desktop.Logging;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.Logging;

/// <summary>
/// What one log line costs the thread that logs it (the game's frame thread), with the log file before it had a
/// writer thread as the baseline. Warnings are used because the per-second cap never holds them back, so every
/// line goes the whole way into the file. Each iteration logs fewer lines than the queue holds, and the writer
/// catches up between iterations, so no line is dropped and the figure is that of a line that is kept.
/// Run with <c>dotnet run -c Release --project bench/MilkRun.Benchmarks -- --filter *LogFileBenchmarks*</c>.
/// </summary>
[MemoryDiagnoser]
public class LogFileBenchmarks
{
    // Enough lines for an iteration to be timed well; the queue is made larger than the game's to take them all,
    // which changes nothing of what a line costs.
    private const int LinesPerIteration = 1 << 16;

    private static readonly LogLine Line = new(LogLevel.Warning, "Button Up(1012 1132, 268 388) IS Held Down at 1070,330");

    private string _oldFolder = "";
    private string _newFolder = "";
    private OldLogFile? _old;
    private LogFile? _new;

    [GlobalSetup]
    public void Setup()
    {
        _oldFolder = Directory.CreateTempSubdirectory("milkrun-log-bench-").FullName;
        _newFolder = Directory.CreateTempSubdirectory("milkrun-log-bench-").FullName;
        _old = OldLogFile.Start(_oldFolder, new Log());
        _new = LogFile.Start(_newFolder, new Log(), queueCapacity: 2 * LinesPerIteration);
    }

    [IterationSetup]
    public void CatchUp() => _new!.Flush(TimeSpan.FromSeconds(30));

    [GlobalCleanup]
    public void Cleanup()
    {
        _old!.Dispose();
        long dropped = _new!.LinesLeftOutByQueue;
        _new.Dispose();
        if (dropped > 0)
            Console.WriteLine($"// {dropped} lines found the queue full; the figure is not that of kept lines alone");
        Directory.Delete(_oldFolder, recursive: true);
        Directory.Delete(_newFolder, recursive: true);
    }

    [Benchmark(Baseline = true, OperationsPerInvoke = LinesPerIteration)]
    [InvocationCount(1)]
    public void OldWriter_line_on_the_calling_thread()
    {
        for (int i = 0; i < LinesPerIteration; i++)
            _old!.Write(Line);
    }

    [Benchmark(OperationsPerInvoke = LinesPerIteration)]
    [InvocationCount(1)]
    public void QueuedWriter_line_on_the_calling_thread()
    {
        for (int i = 0; i < LinesPerIteration; i++)
            _new!.Write(Line);
    }
}
