namespace MilkRun.Desktop.Settings;

/// <summary>When a level shows its on-screen arrows and zoom buttons.</summary>
public enum TouchControlsMode
{
    /// <summary>Hidden while the keyboard or a pad plays, back at the first mouse move, click or touch.</summary>
    Automatic,
    Always,
    Never,
}
