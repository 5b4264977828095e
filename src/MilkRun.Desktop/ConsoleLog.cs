using MilkRun.Engine;

namespace MilkRun.Desktop;

/// <summary>Writes log lines to the console with their level; errors go to standard error.</summary>
public static class ConsoleLog
{
    public static void Write(LogLine line)
    {
        switch (line.Level)
        {
            case LogLevel.Error:
                Console.Error.WriteLine("error: " + line.Text);
                break;
            case LogLevel.Warning:
                Console.WriteLine("warning: " + line.Text);
                break;
            default:
                Console.WriteLine("info: " + line.Text);
                break;
        }
    }
}
