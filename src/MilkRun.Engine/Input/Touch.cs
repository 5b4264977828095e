using System.Numerics;

namespace MilkRun.Engine;

/// <summary>One finger on the screen this frame; position in pixels, origin bottom-left, y up.</summary>
public readonly record struct Touch(int fingerId, TouchPhase phase, Vector2 position);
