using Raylib_cs;
using MilkRun.Game.LevelEnd;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Levels are timed: when the window loses focus or is minimised while a level runs with its menu closed, the
/// level's menu opens as its button would, so no time is lost unseen. Each departure counts once.
/// </summary>
public sealed class FocusWatch
{
    private bool? _wasAway;

    /// <summary>Looks at the window once a frame, before the engine's tick.</summary>
    public void Check(Engine.Engine engine)
    {
        bool away = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        // A window that opens without focus (behind another, or on a screen with no window manager) has not been left.
        if (away && _wasAway == false)
            MenuShortcut.FocusLost(engine.ActiveScene);
        _wasAway = away;
    }
}
