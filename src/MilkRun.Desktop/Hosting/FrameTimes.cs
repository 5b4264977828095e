using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Each frame's working time (input, the engine's tick, drawing and presenting, audio; not the wait for the next
/// frame), written to a text file when the program ends: a header line, then one line per frame with its number
/// and milliseconds. The first frame carries the first scene's load.
/// With <c>phases</c> each line also splits the frame into its phases and tells how many of the world's fixed
/// steps the frame ran (none on a display faster than the step rate now and then, several after a slow frame). A software renderer draws a frame's
/// triangles when it is flushed, not when they are sent, so each step then waits for the drawing it asked for
/// (which costs a little and takes away the overlap of a renderer with threads of its own).
/// </summary>
public sealed class FrameTimes(string path, bool phases = false)
{
    private readonly List<double> _milliseconds = new(4096);
    private readonly List<string> _phaseNames = new();
    // One row a frame, a column a step, in the order the steps were first seen.
    private readonly List<double[]> _phaseRows = new(phases ? 4096 : 0);
    private double[] _row = [];
    private long _started, _phaseStarted, _allocatedAtStart;
    private int _collectionsAtStart;
    private readonly List<(long bytes, int collections)> _memory = new(phases ? 4096 : 0);
    private readonly List<int> _steps = new(phases ? 4096 : 0);
    private int _frameSteps;

    public void FrameStarted()
    {
        _started = Stopwatch.GetTimestamp();
        _phaseStarted = _started;
        if (!phases)
            return;
        _row = new double[Math.Max(_phaseNames.Count, 8)];
        _frameSteps = 0;
        _allocatedAtStart = GC.GetAllocatedBytesForCurrentThread();
        _collectionsAtStart = GC.CollectionCount(0);
    }

    /// <summary>The world's steps the frame ran.</summary>
    public void StepsRun(int steps) => _frameSteps += steps;

    /// <summary>Ends the frame's phase of this name.</summary>
    public void PhaseDone(string name)
    {
        if (!phases)
            return;
        glFinish();
        long now = Stopwatch.GetTimestamp();
        int column = _phaseNames.IndexOf(name);
        if (column < 0)
        {
            column = _phaseNames.Count;
            _phaseNames.Add(name);
        }
        if (column >= _row.Length)
            Array.Resize(ref _row, column + 8);
        _row[column] += Stopwatch.GetElapsedTime(_phaseStarted, now).TotalMilliseconds;
        _phaseStarted = now;
    }

    public void FrameDone()
    {
        _milliseconds.Add(Stopwatch.GetElapsedTime(_started).TotalMilliseconds);
        if (!phases)
            return;
        _phaseRows.Add(_row);
        _memory.Add((GC.GetAllocatedBytesForCurrentThread() - _allocatedAtStart, GC.CollectionCount(0) - _collectionsAtStart));
        _steps.Add(_frameSteps);
    }

    /// <summary>Writes the file; a failure is logged, not thrown.</summary>
    public void Write(Engine.Log log)
    {
        var text = new StringBuilder("frame\twork_ms");
        foreach (var name in _phaseNames)
            text.Append('\t').Append(name).Append("_ms");
        if (phases)
            text.Append("\tallocated_bytes\tcollections\tsteps");
        text.Append('\n');
        for (int i = 0; i < _milliseconds.Count; i++)
        {
            text.Append(CultureInfo.InvariantCulture, $"{i + 1}\t{_milliseconds[i]:0.000}");
            for (int p = 0; p < _phaseNames.Count; p++)
                text.Append(CultureInfo.InvariantCulture, $"\t{(p < _phaseRows[i].Length ? _phaseRows[i][p] : 0):0.000}");
            if (phases)
                text.Append(CultureInfo.InvariantCulture, $"\t{_memory[i].bytes}\t{_memory[i].collections}\t{_steps[i]}");
            text.Append('\n');
        }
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

    [DllImport("libGL.so.1")]
    private static extern void glFinish();
}
