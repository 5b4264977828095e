using System.Numerics;
using Raylib_cs;

namespace MilkRun.Desktop.Rendering;

/// <summary>One part of a moving piece to draw: its mesh, where (Raylib's column-major order), its tint and glow, and when it came.</summary>
public readonly record struct PieceDraw(Mesh mesh, Matrix4x4 columnMajor, Color color, float glow, int order)
{
    /// <summary>Whether it is drawn blended over what lies behind it, so after everything opaque and in its turn.</summary>
    public bool seeThrough => color.A < 255;
}
