using System.Numerics;
using MilkRun.Game.Platform;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// The local advert service's rewarded test video: it covers the window for a few seconds of animation with a
/// countdown, offers a skip button after two seconds, and ends Finished when it runs out or Skipped when skipped.
/// </summary>
public sealed class AdvertVideo : IOverlay
{
    public const float LENGTH_SECONDS = 5f;
    public const float SKIP_AFTER_SECONDS = 2f;

    private readonly OverlayButton _skip = new("Skip");
    private readonly OverlayFocus _focus;

    public AdvertVideo() => _focus = new OverlayFocus(_skip);
    private Action<AdOutcome>? _ended;
    private float? _errorAt;
    private Action? _errored;

    public bool IsOpen => _ended is not null;

    /// <summary>Seconds the video has played.</summary>
    public float played { get; private set; }

    public bool CanSkip => played >= SKIP_AFTER_SECONDS;

    /// <summary>
    /// Starts the video. <paramref name="ended"/> gets its outcome; with <paramref name="errorAtSeconds"/> set, it
    /// stops there instead and <paramref name="errored"/> is called.
    /// </summary>
    public void Play(Action<AdOutcome> ended, float? errorAtSeconds = null, Action? errored = null)
    {
        played = 0f;
        _ended = ended;
        _errorAt = errorAtSeconds;
        _errored = errored;
    }

    /// <summary>Ends the video as skipped, once skipping is offered.</summary>
    public void Skip()
    {
        if (CanSkip)
            End(AdOutcome.Skipped);
    }

    public void Advance(float seconds)
    {
        if (!IsOpen)
            return;
        played += seconds;
        if (_errorAt is { } at && played >= at)
        {
            var errored = _errored;
            _ended = null;
            errored?.Invoke();
        }
        else if (played >= LENGTH_SECONDS)
        {
            End(AdOutcome.Finished);
        }
    }

    private void End(AdOutcome outcome)
    {
        var ended = _ended;
        _ended = null;
        ended?.Invoke(outcome);
    }

    public void Update(OverlayInput input, float frameSeconds, int width, int height)
    {
        Layout(width, height);
        _skip.visible = CanSkip;
        _focus.Update(input);
        // Once skipping is offered, Escape, the pad's back button and a press of the focused skip button skip.
        if (_skip.Clicked(input) || (CanSkip && (input.Back || _focus.Pressed(input) is not null)))
            Skip();
        else
            Advance(frameSeconds);
    }

    private float Layout(int width, int height)
    {
        float k = OverlayPainter.Scale(width, height, 900f, 560f);
        _skip.rect = new Rectangle(width - 230 * k, height - 110 * k, 200 * k, 80 * k);
        return k;
    }

    public void Draw(Font font, int width, int height)
    {
        float k = Layout(width, height);
        Raylib.DrawRectangleGradientV(0, 0, width, height, new Color(86, 180, 233, 255), new Color(0, 114, 178, 255));
        float t = played;
        // A meadow, a bouncing milk bottle and drifting bubbles: enough movement to read as a video.
        var grass = new Color(0, 158, 115, 255);
        Raylib.DrawRectangle(0, (int)(height * 0.72f), width, height, grass);
        for (int i = 0; i < 14; i++)
        {
            float phase = (i * 0.37f + t * 0.18f) % 1f;
            float x = (i * 97.3f % 1f + i * 0.071f) % 1f * width;
            float y = height * (0.72f - phase * 0.8f);
            Raylib.DrawCircleV(new Vector2(x, y), (10 + i % 4 * 6) * k, new Color((byte)255, (byte)255, (byte)255, (byte)(120 * (1 - phase))));
        }
        float bounce = MathF.Abs(MathF.Sin(t * 3.2f)) * 60 * k;
        var bottle = new Rectangle(width / 2f - 55 * k, height * 0.72f - 230 * k - bounce, 110 * k, 200 * k);
        Raylib.DrawRectangleRounded(new Rectangle(bottle.X, bottle.Y + 60 * k, bottle.Width, bottle.Height - 60 * k), 0.3f, 8, OverlayPainter.White);
        Raylib.DrawRectangleRounded(new Rectangle(bottle.X + 30 * k, bottle.Y + 10 * k, bottle.Width - 60 * k, 60 * k), 0.3f, 8, OverlayPainter.White);
        Raylib.DrawRectangleRounded(new Rectangle(bottle.X + 27 * k, bottle.Y, bottle.Width - 54 * k, 24 * k), 0.4f, 6, OverlayPainter.Blue);
        Raylib.DrawRectangle((int)bottle.X, (int)(bottle.Y + 120 * k), (int)bottle.Width, (int)(36 * k), OverlayPainter.Blue);

        OverlayPainter.Text(font, "Fresh milk, every minute!", new Vector2(width / 2f, height * 0.16f), 56 * k, OverlayPainter.White, 0.5f);
        OverlayPainter.Text(font, "Test advert", new Vector2(30 * k, 36 * k), 26 * k, OverlayPainter.White);

        int left = (int)MathF.Ceiling(MathF.Max(0f, LENGTH_SECONDS - t));
        var badge = new Vector2(width - 70 * k, 70 * k);
        Raylib.DrawCircleV(badge, 44 * k, new Color((byte)0, (byte)0, (byte)0, (byte)110));
        Raylib.DrawRing(badge, 38 * k, 44 * k, -90, -90 + 360 * MathF.Min(1f, t / LENGTH_SECONDS), 48, OverlayPainter.Orange);
        OverlayPainter.Text(font, left.ToString(System.Globalization.CultureInfo.InvariantCulture), badge, 40 * k, OverlayPainter.White, 0.5f);
        OverlayPainter.Text(font, "Reward in " + left + " s", new Vector2(width / 2f, height * 0.86f), 32 * k, OverlayPainter.White, 0.5f);

        if (CanSkip)
            OverlayPainter.Button(font, _skip, new Color(34, 34, 42, 230), OverlayPainter.White, 32 * k, Raylib.GetMousePosition(), focused: true);
        else
            OverlayPainter.Text(font, "Skip in " + (int)MathF.Ceiling(SKIP_AFTER_SECONDS - t), new Vector2(width - 130 * k, height - 70 * k), 26 * k, OverlayPainter.White, 0.5f);
    }
}
