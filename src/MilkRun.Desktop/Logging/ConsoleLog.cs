using MilkRun.Engine;

namespace MilkRun.Desktop;

/// <summary>
/// Writes log lines to the console with their level; errors go to standard error. Information lines (the game
/// writes several a frame while a button is held) are shown only when asked for; the log file has them all.
/// </summary>
public static class ConsoleLog
{
    /// <summary>A log sink for the console: warnings and errors, and information lines too when <paramref name="verbose"/>.</summary>
    public static Action<LogLine> Writer(bool verbose, TextWriter? output = null, TextWriter? error = null) => line =>
    {
        switch (line.Level)
        {
            case LogLevel.Error:
                (error ?? Console.Error).WriteLine("error: " + line.Text);
                break;
            case LogLevel.Warning:
                (output ?? Console.Out).WriteLine("warning: " + line.Text);
                break;
            default:
                if (verbose)
                    (output ?? Console.Out).WriteLine("info: " + line.Text);
                break;
        }
    };
}
