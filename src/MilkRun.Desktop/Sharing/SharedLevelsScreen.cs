/*
 * Keeps and draws the state of the shared levels page: Update turns keys into state changes or
 * calls on SharedLevelsHost, and Draw paints the state without changing it. The host's answers
 * come back later on the frame thread, through Show, ShowOffline, or by setting board and notice.
 * There are two views, the list and one opened level, picked by whether opened is null; the opened
 * view has a reporting mode that takes the keys first. A non-null offline marks the rows as levels
 * kept here, which stops paging forward and board requests.
 */
using System.Numerics;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Overlays;
using Raylib_cs;
using P = MilkRun.Desktop.Overlays.OverlayPainter;

namespace MilkRun.Desktop.Sharing;

/// <summary>
/// "Shared levels": pages of the levels players published, newest first, most played or best rated, each with
/// its title, creator, size, verdict, plays, the fastest time and the player's own best; a level opened shows its
/// board, and plays. Keyboard first: Up and Down pick, Left and Right turn the pages, Tab changes the order,
/// Return opens and plays, Space races the picked time's ghost, V likes, Delete reports, Escape goes back. Without a server it says so in one line and lists the levels
/// downloaded before, which still play.
/// </summary>
public sealed class SharedLevelsScreen(SharedLevelsHost host) : IOverlay
{
    public const int PAGE_SIZE = 8;

    /// <summary>The one line shown without a server.</summary>
    public const string OFFLINE = "Shared levels need the leaderboard server, which can't be reached; levels downloaded before still play.";

    /// <summary>
    /// The words sent to the server. _order indexes this array and OrderNames alike, so an entry
    /// added or moved here needs the same change there.
    /// </summary>
    public static readonly string[] Orders = ["newest", "played", "rated"];
    private static readonly string[] OrderNames = ["Newest", "Most played", "Best rated"];

    /// <summary>The reasons a report can give.</summary>
    public static readonly string[] ReportReasons = ["can't be won", "offensive title", "a copy of another level", "broken or junk"];

    /// <summary>
    /// In unscaled units; Draw multiplies them, and the offsets within the panel, by one factor k.
    /// </summary>
    private const float PanelWidth = 1040f, PanelHeight = 660f;

    /// <summary>
    /// Entry i is the cursor that fetches page i, null being the first page. A page's answer brings
    /// only the cursor of the page after it, so turning back relies on the entries stored here.
    /// </summary>
    private readonly List<string?> _cursors = [null];
    private int _order;
    private int _page;
    private int _selected;
    private int _boardSelected;
    private bool _reporting;
    private int _reason;

    public bool IsOpen { get; private set; }

    /// <summary>The rows shown: from the server, or the levels kept here when it can't be reached.</summary>
    public List<SharedLevelInfo> rows { get; private set; } = new();

    /// <summary>
    /// The cursor after the page shown; null when the server gave none or the list is offline, and
    /// then Right does nothing.
    /// </summary>
    public string? next { get; private set; }

    /// <summary>The one line that says the server can't be reached, or null.</summary>
    public string? offline { get; set; }

    /// <summary>
    /// True from Reload until an answer is taken. It also holds back the line about an empty list,
    /// since no rows means nothing before the answer.
    /// </summary>
    public bool loading { get; set; }

    /// <summary>The level opened, showing its board; null on the list.</summary>
    public SharedLevelInfo? opened { get; private set; }

    /// <summary>
    /// Filled by the host when the board arrives, and only if that level is still the one opened.
    /// </summary>
    public List<Services.LeaderboardEntry> board { get; set; } = new();

    /// <summary>A line of news: a like counted, a ghost picked, a download failed.</summary>
    public string? notice { get; set; }

    public string Order => Orders[_order];

    /// <summary>
    /// Order, page, cursors and picked row are left as they were, so coming back from a played
    /// level asks for the same page again.
    /// </summary>
    public void Open()
    {
        IsOpen = true;
        opened = null;
        _reporting = false;
        Reload();
    }

    public void Close() => IsOpen = false;

    /// <summary>Puts a page that arrived in place, when it is the one still asked for.</summary>
    public void Show(SharedLevelPage page, string order, int pageIndex)
    {
        // An answer can arrive after the player has changed order or page; such a late one is
        // dropped. loading stays true then, because the newer request is still to be answered.
        if (order != Order || pageIndex != _page)
            return;
        loading = false;
        offline = null;
        rows = page.levels.ToList();
        next = page.next;
        // On page 0 with [null], an answer whose next is "a" makes the list [null, "a"], and Right
        // then asks with "a". When page 0 is shown again the entry exists already, so it is
        // overwritten with the latest cursor.
        if (_cursors.Count == _page + 1)
            _cursors.Add(next);
        else
            _cursors[_page + 1] = next;
        // The new list may be shorter: with row 6 picked and 3 rows arriving, the pick becomes 2.
        // The inner Max keeps the upper bound at 0 for an empty list, as Math.Clamp throws when it
        // is below the lower one.
        _selected = Math.Clamp(_selected, 0, Math.Max(0, rows.Count - 1));
    }

    /// <summary>
    /// Taken whatever the order or page, since the kept levels depend on neither. The fixed line
    /// goes to offline and the particular cause to notice, at the panel's foot.
    /// </summary>
    public void ShowOffline(string why, List<SharedLevelInfo> kept)
    {
        loading = false;
        offline = OFFLINE;
        notice = why;
        rows = kept;
        next = null;
        _selected = Math.Clamp(_selected, 0, Math.Max(0, rows.Count - 1));
    }

    private void Reload()
    {
        // Set before the call: with no server configured the host calls ShowOffline before
        // LoadPage returns, and setting this afterwards would leave it true.
        loading = true;
        host.LoadPage(Order, _cursors[_page], PAGE_SIZE, _page);
    }

    public void Update(OverlayInput input, float frameSeconds, int width, int height)
    {
        // The opened view takes the whole frame, so one Escape goes back to the list without also
        // leaving the page.
        if (opened is { } level)
        {
            UpdateOpened(input, level);
            return;
        }
        if (input.Back)
        {
            host.Leave();
            return;
        }
        if (input.KeyDown(KeyboardKey.Up)) _selected = Math.Max(0, _selected - 1);
        if (input.KeyDown(KeyboardKey.Down)) _selected = Math.Min(Math.Max(0, rows.Count - 1), _selected + 1);
        if (input.KeyDown(KeyboardKey.Tab))
        {
            // Cursors gathered under the old order are dropped and paging starts over. Tab works
            // offline too, where the reload tries the server again.
            _order = (_order + 1) % Orders.Length;
            _page = 0;
            _cursors.Clear();
            _cursors.Add(null);
            _selected = 0;
            Reload();
        }
        if (input.KeyDown(KeyboardKey.Right) && next is not null && offline is null)
        {
            _page++;
            _selected = 0;
            Reload();
        }
        if (input.KeyDown(KeyboardKey.Left) && _page > 0)
        {
            _page--;
            _selected = 0;
            Reload();
        }
        // Read after the moves above, so a press in the same frame as Down opens the newly picked
        // row. The check matters for an empty list, where _selected is 0.
        if (input.Press && _selected < rows.Count)
        {
            opened = rows[_selected];
            _boardSelected = 0;
            // Emptied so the times of the level opened before don't show under this one.
            board = new();
            notice = null;
            if (offline is null)
                host.LoadBoard(opened);
        }
    }

    private void UpdateOpened(OverlayInput input, SharedLevelInfo level)
    {
        if (_reporting)
        {
            // Adding the length first keeps the remainder from going negative: from 0, Left gives
            // (0 + 4 - 1) % 4 = 3, and Right from 3 gives 0.
            if (input.KeyDown(KeyboardKey.Left)) _reason = (_reason + ReportReasons.Length - 1) % ReportReasons.Length;
            if (input.KeyDown(KeyboardKey.Right)) _reason = (_reason + 1) % ReportReasons.Length;
            if (input.Press)
            {
                host.Report(level, ReportReasons[_reason]);
                _reporting = false;
            }
            if (input.Back)
                _reporting = false;
            // Keeps Return and Escape, meant for the report, from also playing or closing the
            // level.
            return;
        }
        if (input.Back)
        {
            opened = null;
            return;
        }
        if (input.KeyDown(KeyboardKey.Up)) _boardSelected = Math.Max(0, _boardSelected - 1);
        if (input.KeyDown(KeyboardKey.Down)) _boardSelected = Math.Min(Math.Max(0, board.Count - 1), _boardSelected + 1);
        // Works offline as well, from the kept file. The page stays open during a download; the
        // host closes it when the level starts.
        if (input.Press)
            host.Play(level);
        if (input.KeyDown(KeyboardKey.Space) && _boardSelected < board.Count)
            host.RaceGhost(level, board[_boardSelected]);
        if (input.KeyDown(KeyboardKey.V))
            host.Like(level);
        if (input.KeyDown(KeyboardKey.Delete))
        {
            _reporting = true;
            _reason = 0;
        }
        if (input.KeyDown(KeyboardKey.End) && host.IsMine(level))
            host.Unpublish(level);
    }

    public void Draw(Font font, int width, int height)
    {
        P.Backdrop(width, height, new Color(24, 28, 40, 255));
        float k = P.Scale(width, height, PanelWidth, PanelHeight);
        var panel = P.Centered(width, height, PanelWidth * k, PanelHeight * k);
        float x = panel.X + 24 * k, y = panel.Y + 20 * k;
        P.Text(font, "Shared levels", new Vector2(x, y + 16 * k), 40 * k, P.Orange);
        if (opened is { } level)
            DrawOpened(font, level, x, y + 64 * k, panel.Width - 48 * k, k);
        else
            DrawList(font, x, y + 64 * k, panel.Width - 48 * k, k);
        if (notice is { Length: > 0 } line)
            P.Text(font, line, new Vector2(x, panel.Y + panel.Height - 20 * k), 18 * k, P.SkyBlue);
    }

    private void DrawList(Font font, float x, float y, float w, float k)
    {
        string header = offline is null
            ? $"{OrderNames[_order]} (Tab: order)   page {_page + 1}{(next is null ? "" : "  (Right: next)")}{(loading ? "   loading..." : "")}"
            : "Downloaded levels";
        P.Text(font, header, new Vector2(x, y), 20 * k, P.Muted);
        if (offline is not null)
            P.Text(font, offline, new Vector2(x, y + 28 * k), 20 * k, P.Vermilion);
        y += 64 * k;
        // Left edges in unscaled units, in the order of heads and cells, so a new column needs an
        // entry in all three. The verdict is index 3, which the cell loop picks out for smaller
        // text.
        float[] columns = [0, 380, 540, 620, 790, 860, 930];
        string[] heads = ["Title", "Creator", "Size", "Verdict", "Plays", "Fastest", "Yours"];
        for (int c = 0; c < heads.Length; c++)
            P.Text(font, heads[c], new Vector2(x + columns[c] * k, y), 18 * k, P.Muted);
        y += 28 * k;
        if (rows.Count == 0 && !loading)
        {
            P.Text(font, offline is null ? "No levels shared yet: publish one from the editor (Ctrl+U)." : "None downloaded yet.", new Vector2(x, y + 14 * k), 20 * k, P.White);
            y += 44 * k; // the line takes a row's place, so the keys' hint stays below it
        }
        for (int i = 0; i < rows.Count; i++)
        {
            var r = rows[i];
            var rect = new Rectangle(x - 8 * k, y, w + 16 * k, 40 * k);
            if (i == _selected)
                Raylib.DrawRectangleRounded(rect, 0.3f, 6, new Color(60, 66, 86, 255));
            // A fastest time of 0 and a missing own time both show as a dash.
            string[] cells =
            [
                r.title, r.creator, $"{r.width}x{r.height}", r.verdict, r.plays.ToString(),
                r.fastestCentiseconds > 0 ? LeaderboardScreen.FormatTime(r.fastestCentiseconds) : "-",
                r.mineCentiseconds is { } mine ? LeaderboardScreen.FormatTime(mine) : "-",
            ];
            for (int c = 0; c < cells.Length; c++)
                P.Text(font, cells[c], new Vector2(x + columns[c] * k, y + 20 * k), (c == 3 ? 15 : 20) * k, c == 0 ? P.White : new Color(220, 220, 230, 255));
            y += 44 * k;
        }
        P.Text(font, "Up/Down pick   Return: open   Escape: back", new Vector2(x, y + 20 * k), 18 * k, P.Muted);
    }

    private void DrawOpened(Font font, SharedLevelInfo level, float x, float y, float w, float k)
    {
        P.Text(font, $"{level.title}", new Vector2(x, y), 30 * k, P.White);
        P.Text(font, $"by {level.creator}   {level.width}x{level.height}   {level.verdict}   {level.plays} plays   {level.likes} likes   id {level.shortId}",
            new Vector2(x, y + 34 * k), 18 * k, P.Muted);
        y += 72 * k;
        P.Text(font, "Board", new Vector2(x, y), 22 * k, P.SkyBlue);
        y += 30 * k;
        if (board.Count == 0)
            P.Text(font, offline is null ? "No times yet." : "The board needs the server.", new Vector2(x, y + 10 * k), 20 * k, P.White);
        for (int i = 0; i < board.Count; i++)
        {
            var e = board[i];
            var rect = new Rectangle(x - 8 * k, y, 520 * k, 34 * k);
            if (i == _boardSelected)
                Raylib.DrawRectangleRounded(rect, 0.3f, 6, new Color(60, 66, 86, 255));
            P.Text(font, $"{e.rank}.  {e.player}", new Vector2(x, y + 17 * k), 20 * k, P.White);
            P.Text(font, LeaderboardScreen.FormatTime(e.centiseconds), new Vector2(x + 380 * k, y + 17 * k), 20 * k, P.White);
            y += 36 * k;
        }
        y += 20 * k;
        string keys = _reporting
            ? "Report it as: < " + ReportReasons[_reason] + " >   Left/Right: another reason   Return: send   Escape: no report"
            : "Return: play   Space: race the picked time's ghost   V: like   Delete: report" + (host.IsMine(level) ? "   End: unpublish" : "") + "   Escape: list";
        // The hint's length changes with the mode and with who owns the level, so it is wrapped to
        // the panel's inner width.
        foreach (var line in P.WrapLines(font, keys, 18 * k, w))
        {
            P.Text(font, line, new Vector2(x, y), 18 * k, _reporting ? P.Orange : P.Muted);
            y += 24 * k;
        }
    }
}
