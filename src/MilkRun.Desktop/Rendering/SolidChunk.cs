using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// A run of neighbouring walls, or scenery, in one row: its box in world space and its meshes (drawn faded or
/// opaque), as a range of the renderer's mesh list.
/// </summary>
public readonly record struct SolidChunk(Vector3 min, Vector3 max, bool walls, Range meshes);
