using System.Numerics;
using MilkRun.Engine;

namespace MilkRun.Desktop.Models;

/// <summary>One corner of a triangle: position, normal and colour, in the model's own space.</summary>
public readonly record struct MeshVertex(Vector3 position, Vector3 normal, Color color);
