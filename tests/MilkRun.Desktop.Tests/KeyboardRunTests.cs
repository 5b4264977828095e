/*
 * Runs the repository's keyboard-run.sh under bash against the built program and judges it by its
 * exit code and closing line. The test skips unless there is a virtual screen, xdotool and a
 * repository root above the test binaries. The script gets the program's path through its
 * environment, and its output is collected while it runs so that a failure can show it.
 */
using System.Diagnostics;

namespace MilkRun.Desktop.Tests;

/// <summary>The game played in its window by the keyboard alone, as tools/keyboard-run.sh plays it.</summary>
public class KeyboardRunTests
{
    /// <summary>
    /// Walks up from the test binaries to the first folder holding MilkRun.slnx; null when no
    /// parent has it, which skips the test.
    /// </summary>
    private static string? RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "MilkRun.slnx")))
                return dir.FullName;
        return null;
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, tool)));

    [SkippableFact]
    public void From_a_fresh_save_sign_in_win_two_levels_open_the_boards_rebind_a_key_and_quit_with_keys_alone()
    {
        var why = VirtualScreen.WhyNot() ?? (OnPath("xdotool") ? null : "xdotool is not installed (install the xdotool package)");
        Skip.If(why is not null, why);
        var root = RepositoryRoot();
        Skip.If(root is null, "the repository's tools folder is not beside the tests");

        // Redirected streams and a changed environment both need UseShellExecute off.
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false, WorkingDirectory = root };
        start.ArgumentList.Add(Path.Combine(root!, "tools", "keyboard-run.sh"));
        start.Environment["PROGRAM"] = DesktopProcess.ProgramPath();
        // A SHOTS value inherited from the caller's shell would otherwise reach the script.
        start.Environment.Remove("SHOTS");
        using var run = Process.Start(start)!;
        // Both streams are drained from the start: a script that filled an unread pipe would block
        // and never exit.
        var output = run.StandardOutput.ReadToEndAsync();
        var error = run.StandardError.ReadToEndAsync();
        if (!run.WaitForExit(TimeSpan.FromMinutes(4)))
        {
            // Bash has children of its own, and killing bash alone would leave them running and
            // holding the pipes that output.Result waits on.
            run.Kill(entireProcessTree: true);
            Assert.Fail("the keyboard run did not end within four minutes\n" + output.Result + error.Result);
        }
        Assert.True(run.ExitCode == 0, output.Result + error.Result);
        Assert.Contains("signed in, won levels 1 and 2, opened the boards, rebound a key and quit, from a fresh save by the keyboard alone", output.Result);
    }
}
