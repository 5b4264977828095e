using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Benchmarks.Save;

/// <summary>A log that keeps nothing, so the benchmarks time the save files and not a growing list of lines.</summary>
internal sealed class NullLog : ILog
{
    public void Info(string text) { }
    public void Warning(string text) { }
    public void Error(string text) { }
    public void DebugLine(Vector3 from, Vector3 to, Color color) { }
}
