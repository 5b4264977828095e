using System.Numerics;

namespace MilkRun.Engine;

/// <summary>A debug line in world space.</summary>
public readonly record struct DebugSegment(Vector3 From, Vector3 To, Color Color);
