/*
 * Takes each shipped level's recording and end state for each start, writes the recordings to a
 * scratch folder, and has the level check tool replay them in child processes. The order matters:
 * the files and expected digests come first, then the Debug and Release builds, then one verify
 * run for each pairing of build and tiered setting. Run starts these processes and returns their
 * exit code with their output, where the test looks for the digests. The scratch folder is deleted
 * at the end, pass or fail.
 */
using System.Diagnostics;
using MilkRun.Content.Recordings;
using MilkRun.Content.Tests.Solving;

namespace MilkRun.Content.Tests.Recordings;

/// <summary>
/// The same recordings replayed by the level check built in Debug and in Release, each with tiered compilation on
/// and off, in processes of their own: every one ends in the very state the play here ended in.
/// </summary>
[Collection("SaveData")]
public class CrossBuildDeterminismTests
{
    [Fact]
    public async Task Debug_and_Release_with_tiered_compilation_on_and_off_replay_to_the_same_final_state()
    {
        using var saves = new QuietSaves();
        var repository = Path.GetDirectoryName(RepositoryContent.Root)!;
        var scratch = Directory.CreateTempSubdirectory("milkrun-determinism-").FullName;
        try
        {
            var expected = new Dictionary<string, string>();
            var files = new List<string>();
            foreach (var level in ShippedRecordings.Levels)
                foreach (var start in ShippedRecordings.Starts)
                {
                    var (recording, state) = ShippedRecordings.Of(level.SceneName, start);
                    // Spaces in a start's name become hyphens in the file name. The full path is
                    // also the key into expected and the text looked for in the tool's output.
                    var file = Path.Combine(scratch, $"{level.SceneName}-{start.Replace(' ', '-')}.mrun");
                    File.WriteAllBytes(file, RecordingCodec.Encode(recording));
                    files.Add(file);
                    expected[file] = state.Digest;
                }

            // Run blocks its thread, so each build gets a pool task and the two go on side by
            // side. Each writes to an output folder of its own, or one configuration's dll would
            // replace the other's.
            var builds = await Task.WhenAll(new[] { "Debug", "Release" }.Select(configuration => Task.Run(() =>
            {
                var output = Path.Combine(scratch, configuration);
                var built = Run("dotnet", ["build", Path.Combine(repository, "tools", "MilkRun.LevelCheck"), "-c", configuration, "-o", output, "-nologo", "-v", "q"], null);
                Assert.True(built.exitCode == 0, built.output);
                return (configuration, dll: Path.Combine(output, "MilkRun.LevelCheck.dll"));
            })));

            foreach (var (configuration, dll) in builds)
                foreach (var tiered in new[] { "1", "0" })
                {
                    // One process replays the whole list of files. The runtime reads the tiered
                    // setting when it starts, so it has to be in the child's environment.
                    var run = Run("dotnet", [dll, "verify", "--content", RepositoryContent.Root, "--state", .. files],
                        new Dictionary<string, string> { ["DOTNET_TieredCompilation"] = tiered });
                    Assert.True(run.exitCode == 0, $"{configuration}, tiered {tiered}:\n{run.output}");
                    foreach (var file in files)
                        Assert.Contains($"{file}: final state {expected[file]}", run.output);
                }
        }
        finally
        {
            Directory.Delete(scratch, recursive: true);
        }
    }

    private static (int exitCode, string output) Run(string program, IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment)
    {
        var start = new ProcessStartInfo(program) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
            start.Environment[k] = v;
        using var process = Process.Start(start)!;
        // Both pipes are drained before the wait: a child that fills a redirected pipe blocks
        // until someone reads it, and would then never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(300_000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException(program + " did not finish within 300 s");
        }
        return (process.ExitCode, output.Result + error.Result);
    }
}
