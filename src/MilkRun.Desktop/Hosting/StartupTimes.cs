using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Where the time goes from starting the process to the first drawn frame: each step of the start-up marks its
/// end, and the first frame reports them all in one information line.
/// </summary>
public static class StartupTimes
{
    private static readonly List<(string step, double endSeconds)> Steps = new();
    private static readonly Stopwatch Clock = Stopwatch.StartNew();
    private static double _beforeMain;
    private static bool _reported;

    /// <summary>The first line of the program: the time the runtime took to reach it.</summary>
    public static void Begin()
    {
        Clock.Restart();
        try
        {
            _beforeMain = Math.Max(0, (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalSeconds);
        }
        catch (Exception e) when (e is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            _beforeMain = 0;
        }
    }

    /// <summary>The step just finished.</summary>
    public static void Mark(string step) => Steps.Add((step, Clock.Elapsed.TotalSeconds));

    /// <summary>The first frame is drawn: the line that sums it up (once).</summary>
    public static string? FirstFrame()
    {
        if (_reported)
            return null;
        _reported = true;
        Mark("first frame");
        double total = _beforeMain + Steps[^1].endSeconds;
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"Start-up: first frame drawn {total:0.000} s after the process started (runtime {_beforeMain:0.000} s");
        double previous = 0;
        foreach (var (step, end) in Steps)
        {
            line.Append(CultureInfo.InvariantCulture, $", {step} {end - previous:0.000} s");
            previous = end;
        }
        return line.Append(')').ToString();
    }
}
