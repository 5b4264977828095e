using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// A run of neighbouring walls, or scenery, in one row: its box in world space and its meshes to draw faded and
/// opaque, as ranges of the renderer's mesh list.
/// </summary>
public readonly record struct SolidChunk(Vector3 min, Vector3 max, bool walls, Range faded, Range opaque);
