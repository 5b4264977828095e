using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// A screen of the desktop's own, drawn over the game in window pixels: a stand-in service's sign-in panel,
/// leaderboard screen or advert. While one is open it takes all input and the game sees none.
/// </summary>
public interface IOverlay
{
    bool IsOpen { get; }

    /// <summary>One frame: <paramref name="input"/> is empty unless this is the topmost open overlay.</summary>
    void Update(OverlayInput input, float frameSeconds, int width, int height);

    void Draw(Font font, int width, int height);
}
