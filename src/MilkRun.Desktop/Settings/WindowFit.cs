namespace MilkRun.Desktop.Settings;

/// <summary>
/// Keeps a window on its monitor: a saved or chosen size larger than the monitor's room is scaled down (its shape
/// kept), and a window that changes size is centred. The window library gives the monitor's size, not its work
/// area, so room is left for a title bar and a task bar.
/// </summary>
public static class WindowFit
{
    /// <summary>Room left for the window's frame and the desktop's bars, pixels.</summary>
    public const int FRAME_ALLOWANCE_X = 16, FRAME_ALLOWANCE_Y = 80;

    /// <summary>The smallest window the game opens, pixels.</summary>
    public const int MIN_SIDE = 240;

    /// <summary>Whether a size may be offered on a monitor: it is no larger than the monitor.</summary>
    public static bool Fits((int width, int height) size, (int width, int height) monitor) =>
        size.width <= monitor.width && size.height <= monitor.height;

    /// <summary>The size itself when the monitor holds it, else the largest of its shape that has room on it beside the bars.</summary>
    public static (int width, int height) Clamp((int width, int height) size, (int width, int height) monitor)
    {
        // A size the monitor holds is the player's to choose; only one larger than the monitor is brought in.
        if (Fits(size, monitor))
            return size;
        int roomX = Math.Max(MIN_SIDE, monitor.width - FRAME_ALLOWANCE_X), roomY = Math.Max(MIN_SIDE, monitor.height - FRAME_ALLOWANCE_Y);
        float scale = Math.Min(roomX / (float)size.width, roomY / (float)size.height);
        return (Math.Max(MIN_SIDE, (int)(size.width * scale)), Math.Max(MIN_SIDE, (int)(size.height * scale)));
    }

    /// <summary>Where a window of this size stands centred on a monitor whose top-left corner is at the given point.</summary>
    public static (int x, int y) Centre((int width, int height) size, (int x, int y) monitorAt, (int width, int height) monitor) =>
        (monitorAt.x + Math.Max(0, (monitor.width - size.width) / 2), monitorAt.y + Math.Max(0, (monitor.height - size.height) / 2));
}
