namespace MilkRun.Engine.Rendering;

/// <summary>A renderer of a character model posed by the <see cref="AnimationPlayer"/> on the same object or an ancestor.</summary>
public sealed class SkinnedMeshRenderer : Renderer;
