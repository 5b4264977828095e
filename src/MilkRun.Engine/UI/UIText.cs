namespace MilkRun.Engine.UI;

/// <summary>A text label on a UI element.</summary>
public sealed class UIText : Component
{
    public string text { get; set; } = "";
    public Color color { get; set; } = Color.White;

    /// <summary>Font size in canvas units.</summary>
    public float fontSize { get; set; } = 32f;

    public TextAlign alignment { get; set; } = TextAlign.Center;
}
