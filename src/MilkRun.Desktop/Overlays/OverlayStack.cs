/*
 * Keeps the overlays in the order they were added and, each frame, updates and draws the open ones
 * from bottom to top, then the notice.
 */
using MilkRun.Desktop.Input;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>The desktop's overlays in drawing order; the last open one takes the input.</summary>
public sealed class OverlayStack
{
    private readonly List<IOverlay> _overlays = new();
    private System.Numerics.Vector2? _lastMouse;

    public void Add(IOverlay overlay) => _overlays.Add(overlay);

    /// <summary>A line of news drawn over everything, taking no input.</summary>
    public NoticeBanner Notice { get; } = new();

    public bool AnyOpen => _overlays.Any(o => o.IsOpen);

    public void Update(InputSampler sampler, float frameSeconds, int width, int height)
    {
        // Chosen once per frame: if this overlay closes during its update, the one beneath still
        // gets no input, so one Escape cannot close both.
        IOverlay? top = _overlays.LastOrDefault(o => o.IsOpen);
        var mouse = Raylib.GetMousePosition();
        // Squared distance, so a move counts beyond half a pixel; the first frame has no earlier
        // position and counts as still.
        bool moved = _lastMouse is { } last && System.Numerics.Vector2.DistanceSquared(last, mouse) > 0.25f;
        _lastMouse = mouse;
        var input = top is null ? OverlayInput.None : OverlayInput.From(sampler, moved);
        // Iterates a copy, so an Add during an update cannot break the loop.
        foreach (var overlay in _overlays.ToArray())
            if (overlay.IsOpen)
                overlay.Update(ReferenceEquals(overlay, top) ? input : OverlayInput.None, frameSeconds, width, height);
        Notice.Update(frameSeconds);
    }

    public void Draw(Font font, int width, int height)
    {
        foreach (var overlay in _overlays)
            if (overlay.IsOpen)
                overlay.Draw(font, width, height);
        Notice.Draw(font, width, height);
    }
}
