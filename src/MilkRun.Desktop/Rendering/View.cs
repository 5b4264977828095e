using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>Where the world is drawn from: the eye's world position and rotation, and the lens shift (tangents, right and up).</summary>
public readonly record struct View(Vector3 position, Quaternion rotation, Vector2 lensShift);
