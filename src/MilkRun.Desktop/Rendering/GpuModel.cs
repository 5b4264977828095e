using MilkRun.Desktop.Models;
using Raylib_cs;

namespace MilkRun.Desktop.Rendering;

/// <summary>A model's parts uploaded once, each with its own mesh.</summary>
public sealed class GpuModel(ModelDefinition definition, Mesh[] meshes)
{
    public ModelDefinition definition { get; } = definition;
    public Mesh[] meshes { get; } = meshes;
}
