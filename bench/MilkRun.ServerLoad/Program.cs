/*
 * Runs the server load test chosen by the command line and turns its outcome into an exit code: 0
 * when sound or when only help was asked for, 1 when a run was not sound, 2 for bad arguments or a
 * missing server program. It first builds a pool of winning recordings and measures what replaying
 * one costs in this process, which later figures are compared with. Then one of three modes runs:
 * the flood, the shared levels, or the ordinary load with a report per set-up. The last two share
 * one lazily created PostgreSQL cluster, disposed of when their loop ends.
 */
using System.Reflection;
using MilkRun.ServerLoad;
using MilkRun.Server.Tests;

// The leaderboard server under load, on loopback only: `dotnet run -c Release --project bench/MilkRun.ServerLoad -- --seconds 60`.
LoadOptions options;
try
{
    options = LoadOptions.Parse(args);
}
catch (ArgumentException e)
{
    Console.Error.WriteLine("load: " + e.Message);
    return 2;
}
if (options.Help)
{
    Console.WriteLine(LoadOptions.HELP);
    return 0;
}

string Metadata(string key) => typeof(LoadOptions).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>().Single(a => a.Key == key).Value!;
var program = Path.GetFullPath(options.ServerProgram ?? Metadata("ServerProgram"));
if (!File.Exists(program))
{
    Console.Error.WriteLine($"load: no server program at {program}; build it with `dotnet build -c Release src/MilkRun.Server`");
    return 2;
}
// Only the default program is judged, because the metadata describes this build and says nothing
// of a server given by path.
if (options.ServerProgram is null && Metadata("Configuration") != "Release")
    Console.Error.WriteLine($"load: this is a {Metadata("Configuration")} build, and so is the server it starts: run with -c Release for figures");

// The machine may be shared: its load says how far the figures can be trusted.
string LoadAverage() => File.Exists("/proc/loadavg") ? string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3)) : "?";
Console.WriteLine($"load: {options.Players} players, {options.Seconds:0.#} s per set-up, {Environment.ProcessorCount} cores, load average {LoadAverage()}");
Console.WriteLine($"load: server {program}");

// The recordings come from the content folder beside the server program, so the path must point
// into a complete build output.
var pool = ShippedRecordings.Make(Path.Combine(Path.GetDirectoryName(program)!, "content"));
foreach (var level in pool.GroupBy(r => r.level))
    Console.WriteLine($"load: level {level.Key}: {level.Count()} winning recordings, {string.Join(", ", level.Select(r => $"{r.centiseconds / 100.0:F2} s"))}, {level.Average(r => r.file.Length):0} bytes");
var baseline = ShippedRecordings.InProcessVerifyMilliseconds(pool);
Console.WriteLine($"load: baseline: decoding and replaying one recording in this process takes {baseline:F2} ms of CPU");
var workers = options.Workers > 0 ? options.Workers : Environment.ProcessorCount;
var parallel = ShippedRecordings.InProcessParallelVerifyMilliseconds(pool, workers);
// The ratio shows what running side by side costs: 3 ms against a baseline of 2 ms prints as
// 1.50×.
Console.WriteLine($"load: with {workers} threads replaying at once in this process, one replay takes {parallel:F2} ms of CPU ({parallel / baseline:F2}× one thread alone)");

if (options.Flood > 0)
{
    var levels = pool.Select(r => r.levelFile).DistinctBy(l => l.LevelIndex).ToList();
    var costly = CostlyRecording.Make(levels);
    Console.WriteLine($"load: costly recording: level {costly.level}, {costly.file.Length} bytes, replayed in this process in {costly.inProcessCpuMilliseconds:F0} ms of CPU ({costly.inProcessCpuMilliseconds / baseline:F0}× an honest run); cancelled mid-way it stops {costly.stopAfterCancelMilliseconds:F1} ms after the cancel");
    return await FloodRun.RunAsync(options, program, pool, costly) ? 0 : 1;
}

if (options.Shared)
{
    PostgresCluster? sharedCluster = null;
    bool sound = true;
    try
    {
        foreach (var name in options.Setups.Where(s => s != LoadSetup.TWO_POSTGRES))
        {
            var setup = LoadSetup.Named(name);
            // The cluster is created only when a PostgreSQL set-up comes up, so a run on SQLite
            // alone passes null on.
            if (setup.postgres && (sharedCluster ??= new PostgresCluster()).Unavailable is { } why)
            {
                Console.WriteLine($"load: shared on {setup.title}: skipped: {why}");
                continue;
            }
            // The compound assignment evaluates its right side even when sound is already false,
            // so one bad set-up does not keep the next from running.
            sound &= await SharedLoadRun.RunAsync(setup, options, program, sharedCluster);
        }
    }
    finally
    {
        sharedCluster?.Dispose();
    }
    return sound ? 0 : 1;
}

PostgresCluster? cluster = null;
var results = new List<LoadResult>();
try
{
    foreach (var name in options.Setups)
    {
        var setup = LoadSetup.Named(name);
        if (setup.postgres)
        {
            cluster ??= new PostgresCluster();
            if (cluster.Unavailable is { } why)
            {
                Console.WriteLine($"load: {setup.title}: skipped: {why}");
                continue;
            }
        }
        Console.WriteLine($"load: {setup.title}: running (load average {LoadAverage()})");
        var result = await LoadRun.RunAsync(setup, options, program, pool, cluster);
        LoadReport.Print(result, baseline);
        results.Add(result);
    }
}
finally
{
    cluster?.Dispose();
}
LoadReport.Summary(results, baseline);
// Skipped set-ups add no result, and All is true of an empty list, so skipping alone never makes
// the exit code 1.
return results.All(r => r.Sound) ? 0 : 1;
