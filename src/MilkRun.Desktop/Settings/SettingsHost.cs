using MilkRun.Content.Screens;
using MilkRun.Desktop.Audio;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// Puts the player's settings into effect in the window, the mixer and the touch controls, and saves each change.
/// What the command line fixed for this run (window size, vsync, sound) it leaves alone until the player changes
/// that setting on the settings screen.
/// </summary>
public sealed class SettingsHost
{
    private readonly GameSettings _settings;
    private readonly SettingsFile? _file;
    private readonly AudioMixer _mixer;
    private readonly TouchControls _touchControls;
    private (WindowMode mode, int width, int height)? _window;
    private bool? _vsync;
    private readonly KeyBindings _bindings;

    public SettingsHost(GameSettings settings, SettingsFile? file, AudioMixer mixer, TouchControls touchControls, ProgramOptions options,
        KeyBindings bindings, Content.Recordings.GhostSetting? ghost)
    {
        _settings = settings;
        _file = file;
        _mixer = mixer;
        _touchControls = touchControls;
        _bindings = bindings;
        SavedKeys.Into(bindings, settings.keys);
        var keyRows = Enum.GetValues<BoundAction>().Select(a => (Row)new KeyRow(a, bindings)).ToList();
        keyRows.Add(new ActionRow("All keys", "Reset to defaults", () =>
        {
            bindings.ResetToDefaults();
            return "The keys are back to the arrows, W A S D and Escape.";
        }));
        screen = new SettingsScreen(settings, Changed, keyRows, ghost, MonitorSize);
        // The command line's window and vsync hold for the run; the settings' are taken as they stand.
        if (options.windowSizeGiven)
            _window = (WindowMode.Windowed, settings.windowWidth, settings.windowHeight);
        _vsync = settings.vsync;
    }

    public SettingsScreen screen { get; }

    private static (int width, int height)? MonitorSize()
    {
        if (!Raylib.IsWindowReady())
            return null;
        int on = Raylib.GetCurrentMonitor();
        int w = Raylib.GetMonitorWidth(on), h = Raylib.GetMonitorHeight(on);
        return w > 0 && h > 0 ? (w, h) : null;
    }

    /// <summary>Joins the screen to the overlays and the engine, and applies the settings once the window is open.</summary>
    public void Install(Engine.Engine engine, OverlayStack overlays)
    {
        overlays.Add(screen);
        engine.Services.Set<ISettingsScreen>(screen);
        Apply();
    }

    private void Changed(GameSettings settings)
    {
        settings.keys = SavedKeys.From(_bindings);
        Apply();
        _file?.Save(settings);
    }

    private void Apply()
    {
        _mixer.musicVolume = _settings.musicVolume / 100f;
        _mixer.effectsVolume = _settings.effectsVolume / 100f;
        _touchControls.mode = _settings.touchControls;
        var window = (_settings.windowMode, _settings.windowWidth, _settings.windowHeight);
        if (_window != window)
        {
            _window = window;
            ApplyWindow(_settings.windowMode, _settings.windowWidth, _settings.windowHeight);
        }
        if (_vsync != _settings.vsync)
        {
            _vsync = _settings.vsync;
            if (_settings.vsync)
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            else
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        }
    }

    private static void ApplyWindow(WindowMode mode, int width, int height)
    {
        if (!Raylib.IsWindowReady())
            return;
        bool borderless = Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
        bool full = Raylib.IsWindowFullscreen();
        switch (mode)
        {
            case WindowMode.Windowed:
                if (full)
                    Raylib.ToggleFullscreen();
                if (borderless)
                    Raylib.ToggleBorderlessWindowed();
                // Never larger than the monitor has room for, and centred on it, so no part of the window is off-screen.
                int on = Raylib.GetCurrentMonitor();
                var room = (width: Raylib.GetMonitorWidth(on), height: Raylib.GetMonitorHeight(on));
                bool known = room.width > 0 && room.height > 0;
                var size = known ? WindowFit.Clamp((width, height), room) : (width, height);
                Raylib.SetWindowSize(size.width, size.height);
                if (known)
                {
                    var at = Raylib.GetMonitorPosition(on);
                    var (x, y) = WindowFit.Centre(size, ((int)at.X, (int)at.Y), room);
                    Raylib.SetWindowPosition(x, y);
                }
                break;
            case WindowMode.Borderless:
                if (full)
                    Raylib.ToggleFullscreen();
                if (!Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
                    Raylib.ToggleBorderlessWindowed();
                break;
            case WindowMode.FullScreen:
                if (borderless)
                    Raylib.ToggleBorderlessWindowed();
                if (!Raylib.IsWindowFullscreen())
                {
                    // At the monitor's own size, so the screen does not change its resolution for us.
                    int monitor = Raylib.GetCurrentMonitor();
                    Raylib.SetWindowSize(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
                    Raylib.ToggleFullscreen();
                }
                break;
        }
    }
}
