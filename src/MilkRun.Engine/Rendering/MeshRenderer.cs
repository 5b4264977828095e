namespace MilkRun.Engine.Rendering;

/// <summary>A renderer of a rigid model.</summary>
public sealed class MeshRenderer : Renderer;
