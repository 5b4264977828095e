using System.Diagnostics;

namespace MilkRun.Desktop.Tests;

/// <summary>Runs the built desktop program, under xvfb-run when there is no display.</summary>
public static class DesktopProcess
{
    public sealed record Result(int exitCode, string output, string error);

    public static string? XvfbRun => FindOnPath("xvfb-run");

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    /// <summary>Why a window can't be opened here, or null when it can.</summary>
    public static string? WhyNoWindow() =>
        HasDisplay || XvfbRun is not null ? null : "neither a DISPLAY nor xvfb-run is available (install the xvfb package)";

    public static string ProgramPath()
    {
        // The program's own build folder carries its content and fonts; the copy beside the tests is the fallback.
        var here = AppContext.BaseDirectory;
        var configuration = here.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}") ? "Release" : "Debug";
        for (var dir = new DirectoryInfo(here); dir is not null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "MilkRun.slnx")))
                continue;
            var built = Path.Combine(dir.FullName, "src", "MilkRun.Desktop", "bin", configuration, "net10.0", "MilkRun.Desktop.dll");
            if (File.Exists(built))
                return built;
            break;
        }
        return Path.Combine(here, "MilkRun.Desktop.dll");
    }

    /// <summary>Runs the program with the arguments; with a window when <paramref name="window"/> is set.</summary>
    public static Result Run(IEnumerable<string> args, bool window, int timeoutSeconds = 180, IReadOnlyDictionary<string, string?>? environment = null)
    {
        // A virtual display now and then is gone before the program reaches it (runs of other test processes on
        // the same machine take display numbers too); that says nothing about the program, so try another.
        var list = args.ToList();
        for (int attempt = 1; ; attempt++)
        {
            var (result, finished) = RunOnce(list, window, timeoutSeconds, environment);
            // A program that ran to its end is not run again, even when xvfb-run then failed to clean up: a second
            // run would act on the files the first one left (a second crash report, a second save).
            bool again = result.error.Contains("Failed to open display", StringComparison.Ordinal) || (!finished && VirtualScreenFailed(result.error));
            if (attempt == 3 || !window || HasDisplay || !again)
                return result;
        }
    }

    /// <summary>The virtual screen itself failed (not the program): its server was gone, never started, or
    /// xvfb-run could not clean up after it, which replaces the program's exit code with its own.</summary>
    private static bool VirtualScreenFailed(string error) =>
        error.Contains("Failed to open display", StringComparison.Ordinal) ||
        error.Contains("problem while cleaning up temporary directory", StringComparison.Ordinal) ||
        error.Contains("Xvfb failed to start", StringComparison.Ordinal);

    /// <returns>The result, and whether the program itself ran to its end (its exit code is then its own).</returns>
    private static (Result result, bool finished) RunOnce(List<string> args, bool window, int timeoutSeconds, IReadOnlyDictionary<string, string?>? environment)
    {
        string? exitFile = null;
        var start = new ProcessStartInfo { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var (name, value) in environment ?? new Dictionary<string, string?>())
        {
            if (value is null)
                start.Environment.Remove(name);
            else
                start.Environment[name] = value;
        }
        if (window && !HasDisplay)
        {
            start.FileName = XvfbRun!;
            // Each run looks for a free display from its own random number: runs started together from the same
            // number can pick the same display, and one of them then loses its server half-way.
            string from = Random.Shared.Next(200, 4000).ToString(System.Globalization.CultureInfo.InvariantCulture);
            // The program's own exit code is kept in a file: xvfb-run puts its own in its place when it fails to
            // clean up after a program that ran fine.
            exitFile = Path.Combine(Path.GetTempPath(), "milkrun-exit-" + Guid.NewGuid().ToString("N"));
            foreach (var a in new[] { "-a", "-n", from, "-s", "-screen 0 1280x720x24", "sh", "-c", "\"$@\"; code=$?; echo $code > \"$0\"; exit $code", exitFile, "dotnet" })
                start.ArgumentList.Add(a);
        }
        else
        {
            start.FileName = "dotnet";
        }
        start.ArgumentList.Add(ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(timeoutSeconds * 1000))
        {
            process.Kill(entireProcessTree: true);
            throw new TimeoutException($"The program did not finish within {timeoutSeconds} s.");
        }
        int exitCode = process.ExitCode;
        bool finished = !window || HasDisplay;
        if (exitFile is not null && File.Exists(exitFile))
        {
            if (int.TryParse(File.ReadAllText(exitFile).Trim(), out int own))
            {
                exitCode = own;
                finished = true;
            }
            File.Delete(exitFile);
        }
        return (new Result(exitCode, output.Result, error.Result), finished);
    }

    private static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
                return candidate;
        }
        return null;
    }
}
