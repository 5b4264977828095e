using System.Numerics;
using MilkRun.Content.Screens;
using MilkRun.Desktop.Overlays;
using Raylib_cs;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// The settings screen, drawn over the level select or the paused level like the stand-in services' screens, so
/// the screen below takes no input while it is open. Every change takes effect and is saved at once. By mouse:
/// click a row's value (or its − and + for a volume, anywhere on the bar to set it). By keyboard or pad: Up and
/// Down (W, S, Tab, Shift+Tab back) walk the settings, then the keys, then Close; Left and Right (A, D) change the
/// focused value (on a key, pick its slot; Left from the first slot crosses back to the settings); Return or Space
/// works it; Escape closes the screen or, while a key is awaited, gives up waiting.
/// </summary>
public sealed class SettingsScreen : IOverlay, ISettingsScreen
{
    private const float PanelWidth = 1180f, PanelHeight = 690f;
    private const float RowHeight = 54f;

    /// <summary>Where the first row starts below the panel's top, and the room under the last for the hint and Close, panel units.</summary>
    private const float RowsTop = 116f, RowsBottomRoom = 150f;

    /// <summary>The panel of a tall window: one column, the keys under the settings.</summary>
    private const float StackedWidth = 620f;
    private const int VolumeStep = 10;

    /// <summary>The line under the rows while nothing else is said.</summary>
    public const string HINT = "Up, Down or Tab (Shift+Tab back) choose; Left and Right change; Return works it; Escape closes.";

    /// <summary>Window sizes offered when windowed, pixels.</summary>
    public static readonly (int width, int height)[] WindowSizes =
        [(1280, 720), (1600, 900), (1920, 1080), (1024, 768), (800, 500), (720, 1280)];

    private readonly GameSettings _settings;
    private readonly Action<GameSettings> _changed;
    private readonly List<Row> _rows = new();
    private readonly OverlayButton _close = new("Close");
    private bool _open;

    /// <param name="settings">The settings in use; changed in place.</param>
    /// <param name="changed">Called after every change, to apply and save them.</param>
    /// <param name="keyRows">Rows of the key bindings, drawn in the right-hand column.</param>
    /// <param name="ghost">The ghost switch, kept by the recordings in a file of their own; null shows no row for it.</param>
    /// <param name="monitorSize">The monitor's size in pixels, or null while it is not known: only the window sizes that fit it are offered.</param>
    public SettingsScreen(GameSettings settings, Action<GameSettings> changed, IEnumerable<Row>? keyRows = null, Content.Recordings.GhostSetting? ghost = null,
        Func<(int width, int height)?>? monitorSize = null)
    {
        _settings = settings;
        _changed = changed;
        _monitorSize = monitorSize;
        _rows.Add(Row.Volume("Music volume", () => _settings.musicVolume, v => _settings.musicVolume = v));
        _rows.Add(Row.Volume("Effects volume", () => _settings.effectsVolume, v => _settings.effectsVolume = v));
        _rows.Add(Row.Choice("Window", ["Windowed", "Borderless full screen", "Full screen"],
            () => (int)_settings.windowMode, i => _settings.windowMode = (WindowMode)i));
        _windowSizeRow = _rows.Count;
        _rows.Add(WindowSizeRow());
        _rows.Add(Row.Choice("Vsync", ["Off", "On"], () => _settings.vsync ? 1 : 0, i => _settings.vsync = i == 1));
        _rows.Add(Row.Choice("Multisampling", ["Automatic", "On", "Off"], () => (int)_settings.multisampling,
            i => _settings.multisampling = (MultisamplingMode)i, note: "from the next start"));
        _rows.Add(Row.Choice("Touch controls", ["Automatic", "Always", "Never"], () => (int)_settings.touchControls,
            i => _settings.touchControls = (TouchControlsMode)i, note: "automatic hides them while keys play"));
        if (ghost is not null)
            _rows.Add(Row.Choice("Ghost", ["Off", "On"], () => ghost.RaceGhost ? 1 : 0, i => ghost.RaceGhost = i == 1));
        leftRows = _rows.Count;
        if (keyRows is not null)
            _rows.AddRange(keyRows);
    }

    /// <summary>Rows in the left-hand column; the rest (the keys) stand in the right-hand one.</summary>
    private readonly int leftRows;

    /// <summary>The host's record of the keys that went down this frame, for moving the focus and for binding keys.</summary>
    public Func<KeyboardKey, bool>? keyWentDown { get; set; }

    public bool IsOpen => _open;

    /// <summary>The focused row: an index into the rows, or the rows' count for the close button.</summary>
    public int focus { get; private set; }

    /// <summary>The sentence under the rows: why a key was refused, or what is awaited.</summary>
    public string? message { get; set; }

    public IReadOnlyList<Row> rows => _rows;

    private readonly Func<(int width, int height)?>? _monitorSize;
    private readonly int _windowSizeRow;
    private (int width, int height)[] _sizesOffered = WindowSizes;

    /// <summary>The window sizes the row offers now: those that fit the monitor (the smallest one at least).</summary>
    public IReadOnlyList<(int width, int height)> sizesOffered => _sizesOffered;

    private Row WindowSizeRow()
    {
        var sizes = _sizesOffered;
        return Row.Choice("Window size", sizes.Select(s => $"{s.width} × {s.height}").ToArray(),
            () => Math.Max(0, Array.IndexOf(sizes, (_settings.windowWidth, _settings.windowHeight))),
            i => (_settings.windowWidth, _settings.windowHeight) = sizes[i]);
    }

    public void Open()
    {
        if (_monitorSize?.Invoke() is { } monitor)
        {
            var fitting = WindowSizes.Where(s => WindowFit.Fits(s, monitor)).ToArray();
            _sizesOffered = fitting.Length > 0 ? fitting : [WindowSizes.MinBy(s => s.width * s.height)];
            _rows[_windowSizeRow] = WindowSizeRow();
        }
        _open = true;
        focus = 0;
        message = null;
        foreach (var row in _rows)
            row.Cancel();
    }

    public void Close()
    {
        foreach (var row in _rows)
            row.Cancel();
        _open = false;
    }

    private bool Key(OverlayInput input, KeyboardKey key) => input.KeyDown(key) || keyWentDown?.Invoke(key) == true;

    public void Update(OverlayInput input, float frameSeconds, int width, int height)
    {
        Layout(width, height);
        if (_rows.FirstOrDefault(r => r.awaitingKey) is { } waiting)
        {
            if (Key(input, KeyboardKey.Escape))
            {
                waiting.Cancel();
                message = null;
            }
            else if (keyWentDown is { } went && AnyKey(went) is { } key && key != KeyboardKey.Escape)
            {
                message = waiting.TakeKey(key);
                Changed();
            }
            return;
        }
        foreach (var (down, position) in input.mouseChanges)
            if (!down)
                Click(position);
        if (_close.Clicked(input))
        {
            Close();
            return;
        }
        if (Key(input, KeyboardKey.Escape))
        {
            Close();
            return;
        }
        int count = _rows.Count + 1;
        // Tab (Shift+Tab back), Down and Up walk the rows as they read: down the settings, down the keys, then
        // Close, round again. Up from Close goes back to the column the focus came from.
        if (Key(input, KeyboardKey.Tab))
            focus = (focus + (input.shift ? count - 1 : 1)) % count;
        if (Key(input, KeyboardKey.Down) || Key(input, KeyboardKey.S))
            focus = (focus + 1) % count;
        if (Key(input, KeyboardKey.Up) || Key(input, KeyboardKey.W))
            focus = focus == _rows.Count && _lastColumn == 0 && leftRows > 0 ? leftRows - 1 : (focus + count - 1) % count;
        if (focus < _rows.Count)
            _lastColumn = focus < leftRows ? 0 : 1;
        if (focus < _rows.Count)
        {
            var row = _rows[focus];
            // Left from a key's first slot crosses to the setting beside it.
            if ((Key(input, KeyboardKey.Left) || Key(input, KeyboardKey.A)) && row is KeyRow { slot: 0 } && leftRows > 0)
            {
                focus = Math.Min(focus - leftRows, leftRows - 1);
                _lastColumn = 0;
                return;
            }
            if (Key(input, KeyboardKey.Left) || Key(input, KeyboardKey.A))
                Step(row, -1);
            if (Key(input, KeyboardKey.Right) || Key(input, KeyboardKey.D))
                Step(row, +1);
            if (Key(input, KeyboardKey.Enter) || Key(input, KeyboardKey.KpEnter) || Key(input, KeyboardKey.Space))
                Work(row);
        }
        else if (Key(input, KeyboardKey.Enter) || Key(input, KeyboardKey.KpEnter) || Key(input, KeyboardKey.Space))
        {
            Close();
        }
    }

    // The column the focus was last in: 0 the settings, 1 the keys.
    private int _lastColumn;

    // Whether the last layout put the keys under the settings.
    private bool _stacked;

    private static KeyboardKey? AnyKey(Func<KeyboardKey, bool> went)
    {
        foreach (var key in Enum.GetValues<KeyboardKey>())
            if (key != KeyboardKey.Null && went(key))
                return key;
        return null;
    }

    private void Step(Row row, int direction)
    {
        if (row.Step(direction))
            Changed();
    }

    private void Work(Row row)
    {
        message = null;
        if (row.Work() is { } said)
            message = said;
        Changed();
    }

    private void Changed() => _changed(_settings);

    /// <summary>A click released at a window point: on a row's − or +, on a volume bar, or on a value.</summary>
    public void Click(Vector2 at)
    {
        for (int i = 0; i < _rows.Count; i++)
        {
            var row = _rows[i];
            if (!Raylib.CheckCollisionPointRec(at, row.rect))
                continue;
            focus = i;
            message = null;
            if (row.ClickAt(at) is { } said)
                message = said;
            Changed();
            return;
        }
    }

    /// <summary>Places the rows for a window size; the drawing and the clicks both use it.</summary>
    public (Rectangle panel, float k) Layout(int width, int height)
    {
        // A tall window takes the keys under the settings, so the text keeps a size to read.
        _stacked = height > width && _rows.Count > leftRows;
        float panelWidth = _stacked ? StackedWidth : PanelWidth;
        float panelHeight = _stacked ? RowsTop + (_rows.Count + 1) * RowHeight + RowsBottomRoom : PanelHeight;
        float k = OverlayPainter.Scale(width, height, panelWidth, panelHeight);
        var panel = OverlayPainter.Centered(width, height, panelWidth * k, panelHeight * k);
        float columnWidth = _stacked ? panelWidth - 80f : (PanelWidth - 120f) / 2f;
        for (int i = 0; i < _rows.Count; i++)
        {
            bool left = i < leftRows;
            // Stacked, the keys come after the settings and a row for their header.
            int n = left ? i : _stacked ? i + 1 : i - leftRows;
            float x = panel.X + (left || _stacked ? 40f : 80f + columnWidth) * k;
            float y = panel.Y + (RowsTop + n * RowHeight) * k;
            _rows[i].Place(new Rectangle(x, y, columnWidth * k, (RowHeight - 8f) * k), k);
        }
        _close.rect = new Rectangle(panel.X + panel.Width / 2 - 110 * k, panel.Y + panel.Height - 86 * k, 220 * k, 66 * k);
        return (panel, k);
    }

    public void Draw(Font font, int width, int height)
    {
        var (panel, k) = Layout(width, height);
        OverlayPainter.Backdrop(width, height, OverlayPainter.Shade);
        OverlayPainter.PanelAt(panel, OverlayPainter.Panel, 18 * k);
        float cx = panel.X + panel.Width / 2;
        OverlayPainter.Text(font, "Settings", new Vector2(cx, panel.Y + 48 * k), 44 * k, OverlayPainter.Ink, 0.5f);
        if (_rows.Count > leftRows)
            OverlayPainter.Text(font, "Keys", new Vector2(_rows[leftRows].rect.X + 12 * k, _rows[leftRows].rect.Y - 30 * k), 24 * k, OverlayPainter.SoftInk);
        var mouse = Raylib.GetMousePosition();
        for (int i = 0; i < _rows.Count; i++)
            _rows[i].Draw(font, k, focused: i == focus, mouse);
        string hint = message ?? HINT;
        // On a narrow panel the line wraps, the lines kept above Close.
        var lines = OverlayPainter.WrapLines(font, hint, 22 * k, panel.Width - 60 * k);
        for (int i = 0; i < lines.Count; i++)
            OverlayPainter.Text(font, lines[i], new Vector2(cx, panel.Y + panel.Height - (108 + (lines.Count - 1 - i) * 26) * k), 22 * k,
                message is null ? OverlayPainter.SoftInk : OverlayPainter.Vermilion, 0.5f);
        OverlayPainter.Button(font, _close, OverlayPainter.Blue, OverlayPainter.White, 30 * k, mouse);
        if (focus == _rows.Count)
            Raylib.DrawRectangleRoundedLinesEx(Grow(_close.rect, 5 * k), 0.3f, 8, 4 * k, OverlayPainter.Orange);
    }

    internal static Rectangle Grow(Rectangle r, float by) => new(r.X - by, r.Y - by, r.Width + 2 * by, r.Height + 2 * by);
}
