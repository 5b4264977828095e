namespace MilkRun.Engine.Rendering;

/// <summary>A surface look: a name the renderer knows, and a main colour that tints it.</summary>
public sealed class Material
{
    public Material(string name, Color color)
    {
        this.name = name;
        this.color = color;
    }

    public string name { get; set; }

    /// <summary>The main colour.</summary>
    public Color color { get; set; }

    /// <summary>How much the surface glows regardless of light, 0..1 (flames, buttons that are on).</summary>
    public float emission { get; set; }

    public Material Copy() => new(name, color) { emission = emission };

    /// <summary>Takes another material's look.</summary>
    public void CopyFrom(Material other)
    {
        name = other.name;
        color = other.color;
        emission = other.emission;
    }

    public override string ToString() => $"{name} {color}";
}
