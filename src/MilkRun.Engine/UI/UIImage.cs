namespace MilkRun.Engine.UI;

/// <summary>A picture on a UI element: a named shape the desktop program draws in code, tinted by a colour.</summary>
public sealed class UIImage : Component
{
    /// <summary>The shape: "panel", "button", "arrow-up", "star", "milk", "bar", ... (the desktop program knows them).</summary>
    public string sprite { get; set; } = "panel";

    public Color color { get; set; } = Color.White;

    /// <summary>For bars: the filled share, 0..1.</summary>
    public float fillAmount { get; set; } = 1f;
}
