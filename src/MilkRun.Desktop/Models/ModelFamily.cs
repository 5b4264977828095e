namespace MilkRun.Desktop.Models;

/// <summary>Which set of animations poses a model.</summary>
public enum ModelFamily
{
    /// <summary>Never moves by itself; floor, walls and scenery are merged into one mesh per scene.</summary>
    Static,
    /// <summary>Moves only with its object (blocks, buttons, markers).</summary>
    Prop,
    Baby,
    Zombie,
    Cat,
    /// <summary>Animated by time alone (flames, a glowing exit, floating icons).</summary>
    Ambient,
}
