using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// One row of the level's walls and scenery: its box in world space, its opaque meshes (walls, then scenery) and its
/// runs of columns, as ranges of the renderer's lists.
/// </summary>
public readonly record struct SolidRow(Vector3 min, Vector3 max, Range walls, Range scenery, Range chunks);
