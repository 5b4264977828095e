using System.Numerics;

namespace MilkRun.Desktop.Models;

/// <summary>A rigid piece of a model that an animation moves about its pivot.</summary>
public sealed record ModelPart(PartRole role, Vector3 pivot, MeshBuilder mesh);
