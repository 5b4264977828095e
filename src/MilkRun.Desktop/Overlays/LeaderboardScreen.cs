using System.Globalization;
using System.Numerics;
using MilkRun.Desktop.Services;
using MilkRun.Game.World;
using Raylib_cs;

namespace MilkRun.Desktop.Overlays;

/// <summary>
/// The local game-services client's leaderboard screen: one page per level with its best times, fastest first,
/// the signed-in player's own row marked (and shown below the list when they are further down). The arrows or
/// the Left and Right keys turn the pages; Escape or the close button closes it.
/// </summary>
/// <param name="boardOf">The leaderboard identifier of a level; by default the best-times board the level reports to.</param>
public sealed class LeaderboardScreen(Func<int, string>? boardOf = null) : IOverlay
{
    private readonly Func<int, string> _boardOf = boardOf ?? WorldController.BestTimesLeaderboard;

    public const int LEVELS = 10;
    public const int ROWS = 8;

    private const float PanelWidth = 860f, PanelHeight = 660f;

    /// <summary>Shown for a level whose leaderboard the deployment settings leave out.</summary>
    public const string NoIdentifier = "This level's leaderboard has no identifier in the deployment settings, so its times are not kept.";

    private readonly OverlayButton _close = new("Close");
    private readonly OverlayButton _previous = new("<");
    private readonly OverlayButton _next = new(">");
    private ILeaderboardSource? _source;
    private string? _player;
    private OverlayFocus? _focus;

    // Left and right turn the pages, so the focus moves up and down (and by Tab) only.
    private OverlayFocus Focus => _focus ??= new OverlayFocus(_previous, _next, _close);

    /// <summary>The level the player last started, from 1; the screen opens on its page. Null before any.</summary>
    public int? lastPlayedLevel { get; set; }
    private Action<int, LeaderboardEntry>? _race;
    private readonly List<(Rectangle rect, LeaderboardEntry entry)> _rowTargets = new();
    // Each page asked for has a number, so a slow answer for a page turned past is dropped.
    private int _asked;

    public bool IsOpen { get; private set; }

    /// <summary>The level shown, from 1.</summary>
    public int level { get; private set; } = 1;

    public List<LeaderboardEntry> rows { get; private set; } = new();
    public LeaderboardEntry? own { get; private set; }

    /// <summary>Why the page could not be read, or null.</summary>
    public string? error { get; private set; }

    /// <summary>The page is on its way from a server.</summary>
    public bool loading { get; private set; }

    /// <summary>A line about the last ghost picked, or null.</summary>
    public string? notice { get; set; }

    /// <summary>A time in hundredths as the screen shows it: 6340 reads "63.40 s".</summary>
    public static string FormatTime(long centiseconds) =>
        (centiseconds / 100).ToString(CultureInfo.InvariantCulture) + "." + (centiseconds % 100).ToString("00", CultureInfo.InvariantCulture) + " s";

    public void Open(LeaderboardStore store, string? player) => Open(new LocalLeaderboardSource(store), player);

    /// <param name="race">Called when the player picks an entry to race as a ghost, with the level; only for sources with runs.</param>
    public void Open(ILeaderboardSource source, string? player, Action<int, LeaderboardEntry>? race = null)
    {
        _source = source;
        _player = player;
        _race = source.HasRuns ? race : null;
        notice = null;
        IsOpen = true;
        Focus.Set(_close);
        ShowLevel(lastPlayedLevel is { } played and >= 1 and <= LEVELS ? played : level);
    }

    public void Close() => IsOpen = false;

    public void ShowLevel(int newLevel)
    {
        level = (newLevel - 1 + LEVELS) % LEVELS + 1;
        rows = new();
        own = null;
        error = null;
        loading = false;
        int asked = ++_asked;
        if (_source is null)
            return;
        string board = _boardOf(level);
        if (string.IsNullOrWhiteSpace(board))
        {
            // Rows kept under no identifier are a merge of boards, not this level's.
            error = NoIdentifier;
            return;
        }
        loading = true;
        _source.Load(board, _player, ROWS, page =>
        {
            if (asked != _asked)
                return;
            loading = false;
            rows = page.rows;
            own = page.own;
            error = page.error;
        });
    }

    public void Update(OverlayInput input, float frameSeconds, int width, int height)
    {
        Layout(width, height);
        var focus = Focus;
        focus.Update(new OverlayInput
        {
            mousePosition = input.mousePosition, mouseMoved = input.mouseMoved, shift = input.shift,
            keyPresses = input.keyPresses.Where(k => k.Key is not (KeyboardKey.Left or KeyboardKey.Right or KeyboardKey.A or KeyboardKey.D))
                .ToDictionary(k => k.Key, k => k.Value),
            padPresses = input.padPresses.Where(b => b is not (GamepadButton.LeftFaceLeft or GamepadButton.LeftFaceRight)).ToHashSet(),
        });
        var pressed = focus.Pressed(input);
        if (_close.Clicked(input) || input.Back || pressed == _close)
            Close();
        else if (_previous.Clicked(input) || input.KeyDown(KeyboardKey.Left) || input.KeyDown(KeyboardKey.A)
                 || input.padPresses.Contains(GamepadButton.LeftFaceLeft) || pressed == _previous)
            ShowLevel(level - 1);
        else if (_next.Clicked(input) || input.KeyDown(KeyboardKey.Right) || input.KeyDown(KeyboardKey.D)
                 || input.padPresses.Contains(GamepadButton.LeftFaceRight) || pressed == _next)
            ShowLevel(level + 1);
        else if (_race is not null)
        {
            foreach (var (down, at) in input.mouseChanges)
            {
                if (down)
                    continue;
                foreach (var (rect, entry) in _rowTargets)
                    if (entry.runId is not null && Raylib.CheckCollisionPointRec(at, rect))
                        _race(level, entry);
            }
        }
    }

    private (Rectangle panel, float k) Layout(int width, int height)
    {
        float k = OverlayPainter.Scale(width, height, PanelWidth, PanelHeight);
        var panel = OverlayPainter.Centered(width, height, PanelWidth * k, PanelHeight * k);
        _previous.rect = new Rectangle(panel.X + 40 * k, panel.Y + 95 * k, 70 * k, 64 * k);
        _next.rect = new Rectangle(panel.X + panel.Width - 110 * k, panel.Y + 95 * k, 70 * k, 64 * k);
        _close.rect = new Rectangle(panel.X + panel.Width / 2 - 130 * k, panel.Y + panel.Height - 118 * k, 260 * k, 74 * k);
        return (panel, k);
    }

    public void Draw(Font font, int width, int height)
    {
        var (panel, k) = Layout(width, height);
        OverlayPainter.Backdrop(width, height, OverlayPainter.Shade);
        OverlayPainter.PanelAt(panel, OverlayPainter.Panel, 18 * k);
        float cx = panel.X + panel.Width / 2;
        OverlayPainter.Text(font, "Leaderboards", new Vector2(cx, panel.Y + 50 * k), 44 * k, OverlayPainter.Ink, 0.5f);
        OverlayPainter.Text(font, "Level " + level + " best times", new Vector2(cx, panel.Y + 127 * k), 34 * k, OverlayPainter.Blue, 0.5f);
        var mouse = Raylib.GetMousePosition();
        var focused = Focus.current;
        OverlayPainter.Button(font, _previous, OverlayPainter.Blue, OverlayPainter.White, 34 * k, mouse, focused == _previous);
        OverlayPainter.Button(font, _next, OverlayPainter.Blue, OverlayPainter.White, 34 * k, mouse, focused == _next);

        float top = panel.Y + 185 * k, rowHeight = 42 * k;
        float left = panel.X + 60 * k, right = panel.X + panel.Width - 60 * k;
        if (error is not null)
        {
            DrawWrapped(font, error, new Rectangle(left, top, right - left, 200 * k), 26 * k, OverlayPainter.Vermilion);
        }
        else if (loading)
        {
            OverlayPainter.Text(font, "Asking the server...", new Vector2(cx, top + 60 * k), 26 * k, OverlayPainter.SoftInk, 0.5f);
        }
        else if (rows.Count == 0)
        {
            OverlayPainter.Text(font, "No times yet. Finish this level while signed in to be the first.",
                new Vector2(cx, top + 60 * k), 26 * k, OverlayPainter.SoftInk, 0.5f);
        }
        else
        {
            float y = top;
            bool ownShown = false;
            _rowTargets.Clear();
            foreach (var row in rows)
            {
                bool mine = _player is not null && row.player == _player;
                ownShown |= mine;
                DrawRow(font, row, mine, left, right, y, rowHeight, k, mouse);
                y += rowHeight;
            }
            if (!ownShown && own is { } me)
            {
                OverlayPainter.Text(font, "...", new Vector2(cx, y + rowHeight * 0.3f), 26 * k, OverlayPainter.SoftInk, 0.5f);
                DrawRow(font, me, true, left, right, y + rowHeight * 0.7f, rowHeight, k, mouse);
            }
        }
        if (_race is not null && error is null && !loading && rows.Count > 0)
            OverlayPainter.Text(font, notice ?? "Click a time to race that run as a ghost.", new Vector2(cx, panel.Y + panel.Height - 146 * k), 22 * k,
                notice is null ? OverlayPainter.SoftInk : OverlayPainter.Blue, 0.5f);
        else if (_player is null)
            OverlayPainter.Text(font, "Sign in to put your own times here.", new Vector2(cx, panel.Y + panel.Height - 146 * k), 22 * k, OverlayPainter.SoftInk, 0.5f);
        OverlayPainter.Button(font, _close, OverlayPainter.Blue, OverlayPainter.White, 32 * k, mouse, focused == _close);
        OverlayPainter.Text(font, "Left and Right turn the pages, Escape closes.", new Vector2(cx, panel.Y + panel.Height - 24 * k), 20 * k, OverlayPainter.Muted, 0.5f);
    }

    private void DrawRow(Font font, LeaderboardEntry row, bool mine, float left, float right, float y, float h, float k, Vector2 mouse)
    {
        var target = new Rectangle(left - 14 * k, y + 2 * k, right - left + 28 * k, h - 4 * k);
        if (_race is not null && row.runId is not null)
        {
            _rowTargets.Add((target, row));
            if (!mine && Raylib.CheckCollisionPointRec(mouse, target))
                OverlayPainter.PanelAt(target, new Color(86, 180, 233, 70), 10 * k);
        }
        if (mine)
            OverlayPainter.PanelAt(new Rectangle(left - 14 * k, y + 2 * k, right - left + 28 * k, h - 4 * k), OverlayPainter.Orange, 10 * k);
        var ink = OverlayPainter.Ink;
        float mid = y + h / 2;
        OverlayPainter.Text(font, row.rank.ToString(CultureInfo.InvariantCulture) + ".", new Vector2(left + 50 * k, mid), 28 * k, ink, 1f);
        float size = 28 * k;
        string time = FormatTime(row.centiseconds);
        OverlayPainter.Text(font, time, new Vector2(right, mid), size, ink, 1f);
        // Whatever name is stored stays in its column, short of the time.
        string you = mine ? "  (you)" : "";
        float nameWidth = right - OverlayPainter.TextWidth(font, time, size) - 24 * k - (left + 80 * k) - OverlayPainter.TextWidth(font, you, size);
        string name = TextFit.Ellipsize(row.player, nameWidth, text => OverlayPainter.TextWidth(font, text, size));
        OverlayPainter.Text(font, name + you, new Vector2(left + 80 * k, mid), size, ink);
    }

    private static void DrawWrapped(Font font, string text, Rectangle r, float size, Color color)
    {
        float y = r.Y + size;
        foreach (var line in OverlayPainter.WrapLines(font, text, size, r.Width))
        {
            OverlayPainter.Text(font, line, new Vector2(r.X, y), size, color);
            y += size * 1.2f;
        }
    }
}
