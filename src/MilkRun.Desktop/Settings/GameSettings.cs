using System.Text.Json.Serialization;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// The player's settings of the desktop program, kept in <see cref="SettingsFile.FileName"/> in the data folder
/// (the music and effects switches stay in the save files, the ghost switch in its own file). A value missing from
/// the file keeps its default.
/// </summary>
public sealed class GameSettings
{
    public const int MinWindowSide = 480;
    public const int MaxWindowSide = 8192;

    /// <summary>Music and effects loudness, per cent; the on/off switches still silence each.</summary>
    public int musicVolume { get; set; } = 100;
    public int effectsVolume { get; set; } = 100;

    public WindowMode windowMode { get; set; } = WindowMode.Windowed;

    /// <summary>The window's size when windowed, pixels.</summary>
    public int windowWidth { get; set; } = Hosting.DesktopGame.StartWidth;
    public int windowHeight { get; set; } = Hosting.DesktopGame.StartHeight;

    public bool vsync { get; set; } = true;
    public MultisamplingMode multisampling { get; set; } = MultisamplingMode.Automatic;
    public TouchControlsMode touchControls { get; set; } = TouchControlsMode.Automatic;

    /// <summary>
    /// Keys of the moves and the menu by action name ("MoveUp": ["Up", "W"]); null keeps the defaults.
    /// </summary>
    public Dictionary<string, string[]>? keys { get; set; }

    /// <summary>A copy with every number brought into its range.</summary>
    [JsonIgnore]
    public GameSettings Checked => new()
    {
        musicVolume = Math.Clamp(musicVolume, 0, 100),
        effectsVolume = Math.Clamp(effectsVolume, 0, 100),
        windowMode = Enum.IsDefined(windowMode) ? windowMode : WindowMode.Windowed,
        windowWidth = Math.Clamp(windowWidth, MinWindowSide, MaxWindowSide),
        windowHeight = Math.Clamp(windowHeight, MinWindowSide / 2, MaxWindowSide),
        vsync = vsync,
        multisampling = Enum.IsDefined(multisampling) ? multisampling : MultisamplingMode.Automatic,
        touchControls = Enum.IsDefined(touchControls) ? touchControls : TouchControlsMode.Automatic,
        keys = keys?.Where(k => k.Value is not null).ToDictionary(k => k.Key, k => k.Value.Where(v => v is not null).ToArray()),
    };

    public GameSettings Copy() => Checked;
}
