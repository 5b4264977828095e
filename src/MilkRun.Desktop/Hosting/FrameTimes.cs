using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Each frame's working time (input, the engine's tick, drawing and presenting, audio; not the wait for the next
/// frame), written to a text file when the program ends: a header line, then one line per frame with its number
/// and milliseconds. The first frame carries the first scene's load.
/// </summary>
public sealed class FrameTimes(string path)
{
    private readonly List<double> _milliseconds = new(4096);
    private long _started;

    public void FrameStarted() => _started = Stopwatch.GetTimestamp();

    public void FrameDone() => _milliseconds.Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);

    /// <summary>Writes the file; a failure is logged, not thrown.</summary>
    public void Write(Engine.Log log)
    {
        var text = new StringBuilder("frame\twork_ms\n");
        for (int i = 0; i < _milliseconds.Count; i++)
            text.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{_milliseconds[i]:0.000}\n");
        try
        {
            var directory = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            File.WriteAllText(path, text.ToString());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The frame times could not be written to \"{path}\": {e.Message}");
        }
    }
}
