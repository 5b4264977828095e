namespace MilkRun.Desktop.Settings;

public enum WindowMode
{
    Windowed,
    /// <summary>A window without borders covering the whole monitor.</summary>
    Borderless,
    /// <summary>The monitor given to the game alone.</summary>
    FullScreen,
}
