using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// The built program running in a window on a virtual screen of the test's own, watched line by line and sent
/// signals as a terminal, a logout or a session manager would send them.
/// </summary>
public sealed partial class RunningProgram : IDisposable
{
    public const int SIGHUP = 1, SIGINT = 2, SIGTERM = 15;

    private readonly VirtualScreen _screen;
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly ConcurrentQueue<string> _all = new();
    private readonly Task<string> _error;

    private RunningProgram(VirtualScreen screen, Process process)
    {
        _screen = screen;
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null)
                return;
            _all.Enqueue(e.Data);
            _lines.Add(e.Data);
        };
        _process.BeginOutputReadLine();
        _error = _process.StandardError.ReadToEndAsync();
    }

    /// <summary>Why the program can't be run and signalled here, or null.</summary>
    public static string? WhyNot() => VirtualScreen.WhyNot();

    /// <summary>Whether this process ignores the signal, which a program it starts then inherits.</summary>
    public static bool Ignored(int signal)
    {
        var line = File.ReadLines("/proc/self/status").FirstOrDefault(l => l.StartsWith("SigIgn:", StringComparison.Ordinal));
        return line is not null && (Convert.ToUInt64(line["SigIgn:".Length..].Trim(), 16) & (1UL << (signal - 1))) != 0;
    }

    public static RunningProgram Start(IEnumerable<string> args, IReadOnlyDictionary<string, string>? environment = null)
    {
        var screen = VirtualScreen.Start();
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(DesktopProcess.ProgramPath());
        foreach (var a in args)
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        foreach (var (name, value) in environment ?? new Dictionary<string, string>())
            start.Environment[name] = value;
        try
        {
            return new RunningProgram(screen, Process.Start(start)!);
        }
        catch
        {
            screen.Dispose();
            throw;
        }
    }

    /// <summary>Everything written to standard output so far.</summary>
    public string Output => string.Join('\n', _all);

    /// <summary>Waits for a line of standard output that contains the text; fails the test when none comes.</summary>
    public void WaitForLine(string text, int timeoutSeconds = 120)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < timeoutSeconds)
        {
            if (_lines.TryTake(out var line, 200))
            {
                if (line.Contains(text, StringComparison.Ordinal))
                    return;
            }
            else if (_process.HasExited)
            {
                break;
            }
        }
        Assert.Fail($"no line with \"{text}\" came\n{Output}\n{(_process.HasExited ? _error.Result : "")}");
    }

    public void Signal(int signal)
    {
        if (kill(_process.Id, signal) != 0)
            throw new InvalidOperationException($"kill {signal} failed: {Marshal.GetLastPInvokeError()}");
    }

    /// <summary>Waits for the program to end: its exit code and standard error.</summary>
    public (int exitCode, string error) WaitForExit(int timeoutSeconds = 60)
    {
        Assert.True(_process.WaitForExit(timeoutSeconds * 1000), $"the program did not end within {timeoutSeconds} s\n{Output}");
        _process.WaitForExit(); // the rest of its output
        return (_process.ExitCode, _error.Result);
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
                _process.Kill(entireProcessTree: true);
        }
        catch (InvalidOperationException)
        {
        }
        _process.Dispose();
        _screen.Dispose();
    }

    [LibraryImport("libc.so.6", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
