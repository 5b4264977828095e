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

    /// <summary>This renderer's own material. Assigning copies the given one's look into it.</summary>
    public Material material
    {
        get => _material;
        // Copied into this renderer's own material, so a button that changes colour at every press makes no garbage.
        set => _material.CopyFrom(value);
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
