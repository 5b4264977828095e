using System.Globalization;
using System.Text;
using MilkRun.Engine;

namespace MilkRun.Desktop.Logging;

/// <summary>
/// A text file in the data folder that says what went wrong when an error stopped the program: the error with
/// its stack, the scene, the program and machine, and the last lines of the log. Only the newest few are kept.
/// </summary>
public static class CrashReport
{
    public const string FilePrefix = "crash-";
    public const string FileExtension = ".txt";

    /// <summary>Reports kept in the folder; older ones are removed when a new one is written.</summary>
    public const int KeptReports = 10;

    /// <summary>How many of the log's last lines a report carries.</summary>
    public const int LogLinesInReport = 300;

    /// <summary>
    /// Writes a report and returns its path, or null when no report could be written anywhere (then the reason is
    /// on standard error). Falls back to the temporary folder when the data folder cannot take it; a report that
    /// could not be written whole (a full disk) is removed again rather than left empty or cut short.
    /// </summary>
    /// <param name="createFile">Creates a new file for writing; for tests of a disk that fails.</param>
    public static string? Write(string? folder, Exception error, Log log, string? sceneName, DateTime? now = null,
        Func<string, Stream>? createFile = null)
    {
        var when = now ?? DateTime.Now;
        byte[] bytes = Encoding.UTF8.GetBytes(Compose(error, log, sceneName, when));
        createFile ??= path => new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, bufferSize: 0);
        foreach (var candidate in new[] { folder, Path.GetTempPath() })
        {
            if (string.IsNullOrEmpty(candidate))
                continue;
            string? created = null;
            try
            {
                Directory.CreateDirectory(candidate);
                string path = FreePath(candidate, when);
                using (var stream = createFile(path))
                {
                    created = path;
                    stream.Write(bytes);
                    stream.Flush();
                    if (stream is FileStream file)
                        file.Flush(flushToDisk: true);
                }
                RemoveOld(candidate);
                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                if (created is not null)
                    RemoveUnfinished(created);
                Console.Error.WriteLine("error: the crash report could not be written to " + candidate + " (" + e.Message.TrimEnd('.') + ").");
            }
        }
        return null;
    }

    /// <summary>
    /// Makes any error that no one catches, on any thread, leave a report in the folder before the program ends.
    /// </summary>
    public static void WriteOnUnhandledError(string folder, Log log, Func<string?> sceneName)
    {
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
        {
            if (e.ExceptionObject is not Exception error)
                return;
            string? path = Write(folder, error, log, SafeSceneName(sceneName));
            Console.Error.WriteLine("error: Milk Run stopped because of an error: " + error.GetType().Name + ": " + error.Message);
            if (path is not null)
                Console.Error.WriteLine("error: A crash report was written to " + path);
        };
    }

    public static string Compose(Exception error, Log log, string? sceneName, DateTime when)
    {
        var text = new StringBuilder();
        text.Append("Milk Run crash report\n\n");
        text.Append("When: ").Append(when.ToString("yyyy-MM-dd HH:mm:ss zzz", CultureInfo.InvariantCulture)).Append('\n');
        text.Append("Program: ").Append(LogFile.StartBanner()).Append('\n');
        text.Append("Scene: ").Append(sceneName ?? "(none)").Append("\n\n");
        text.Append("Error:\n").Append(error).Append("\n\n");
        var lines = log.Lines;
        int first = Math.Max(0, lines.Count - LogLinesInReport);
        text.Append("Last ").Append(lines.Count - first).Append(" log lines, oldest first:\n");
        for (int i = first; i < lines.Count; i++)
            text.Append(LogFile.Level(lines[i].Level)).Append(": ").Append(lines[i].Text).Append('\n');
        return text.ToString();
    }

    private static string? SafeSceneName(Func<string?> sceneName)
    {
        try
        {
            return sceneName();
        }
        catch (Exception)
        {
            return null; // the engine itself may be what failed
        }
    }

    private static string FreePath(string folder, DateTime when)
    {
        string stem = Path.Combine(folder, FilePrefix + when.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture));
        string path = stem + FileExtension;
        for (int n = 2; File.Exists(path); n++)
            path = stem + "-" + n + FileExtension;
        return path;
    }

    private static void RemoveUnfinished(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the failure to write it is what gets reported
        }
    }

    private static void RemoveOld(string folder)
    {
        // The names sort by time; a report made within the same second carries a number after the time.
        var reports = Directory.GetFiles(folder, FilePrefix + "*" + FileExtension)
            .OrderBy(File.GetLastWriteTimeUtc).ThenBy(p => p.Length).ThenBy(p => p, StringComparer.Ordinal).ToList();
        foreach (var old in reports.Take(Math.Max(0, reports.Count - KeptReports)))
        {
            try
            {
                File.Delete(old);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // an old report left behind is harmless
            }
        }
    }
}
