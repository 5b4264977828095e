namespace MilkRun.Engine.Rendering;

/// <summary>
/// Draws a model with a material. Only state lives here; the desktop renderer reads it. Each renderer owns its
/// material instance, so tinting one never tints another.
/// </summary>
public abstract class Renderer : Component
{
    private Material _material = new("default", Color.White);

    /// <summary>The name of the model to draw (the desktop program's model library knows them).</summary>
    public string model { get; set; } = "cube";

    /// <summary>This renderer's own material. Assigning copies the given one.</summary>
    public Material material
    {
        get => _material;
        set => _material = value.Copy();
    }

    /// <summary>Whether the model casts a soft shadow blob on the floor.</summary>
    public bool castsShadow { get; set; }

    protected internal override Component CloneForCopy()
    {
        var r = (Renderer)base.CloneForCopy();
        r._material = _material.Copy();
        return r;
    }
}
