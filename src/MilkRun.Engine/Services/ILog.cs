using System.Numerics;

namespace MilkRun.Engine;

/// <summary>The game's log: plain lines at three levels, plus debug lines drawn only by the development viewer.</summary>
public interface ILog
{
    void Info(string text);
    void Warning(string text);
    void Error(string text);

    /// <summary>A line segment in world space shown for one frame by the development viewer.</summary>
    void DebugLine(Vector3 from, Vector3 to, Color color);
}
