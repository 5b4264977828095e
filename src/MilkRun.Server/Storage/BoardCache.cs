using System.Collections.Concurrent;
using Microsoft.Extensions.Options;

namespace MilkRun.Server.Storage;

/// <summary>
/// The fastest entries of each board, read once and served to every request for a moment. While runs are stored,
/// every SQLite write drops each reader's page cache and every PostgreSQL read is a round trip on busy cores, so a
/// board read per request is what slowed reads down under load.
/// A best time this process stores that could belong among the kept entries drops them at once (the player sees
/// their run on the board in their next read); another process's writes on a shared PostgreSQL show within
/// <see cref="FRESH_SECONDS"/>. Entries only ever come from a read of the database, so nothing is shown that was
/// not stored.
/// </summary>
public sealed class BoardCache(IOptions<ServerOptions> options, TimeProvider clock)
{
    /// <summary>How long one read of a board is served again, seconds: how late another process's write may show.</summary>
    public const double FRESH_SECONDS = 1.0;

    /// <summary>Boards kept at once; shared levels make boards without bound, so past this all are dropped and read again.</summary>
    public const int MAX_BOARDS = 4096;

    private readonly ConcurrentDictionary<string, Board> _boards = new(StringComparer.Ordinal);

    /// <summary>Reads the fastest entries of a board from the database: (board, how many, cancel).</summary>
    public delegate Task<List<BoardEntry>> Read(string leaderboardId, int count, CancellationToken cancel);

    private sealed class Board
    {
        public readonly object gate = new();

        /// <summary>Bumped by every write of this process that may change the board: a read begun before it is not kept.</summary>
        public long version;

        /// <summary>The fastest <see cref="kept"/> entries (fewer when the board has fewer), or null when none are to be trusted.</summary>
        public List<BoardEntry>? entries;

        public int kept;

        /// <summary>When the read that gave <see cref="entries"/> began (a timestamp of the clock).</summary>
        public long readAt;

        /// <summary>The read under way for <see cref="readingVersion"/>, which requests arriving meanwhile share.</summary>
        public Task<List<BoardEntry>>? reading;

        public long readingVersion;
    }

    /// <summary>The fastest <paramref name="count"/> entries of a board, from a recent read or a new one.</summary>
    public async Task<IReadOnlyList<BoardEntry>> TopAsync(string leaderboardId, int count, Read read, CancellationToken cancel)
    {
        int kept = Math.Max(1, options.Value.MaxBoardEntries);
        if (count > kept)
            return await read(leaderboardId, count, cancel);
        var board = Of(leaderboardId);
        TaskCompletionSource<List<BoardEntry>>? lead = null;
        Task<List<BoardEntry>> pending;
        long version;
        lock (board.gate)
        {
            if (board.entries is { } fresh && board.kept == kept && clock.GetElapsedTime(board.readAt).TotalSeconds < FRESH_SECONDS)
                return Slice(fresh, count);
            version = board.version;
            if (board.reading is null || board.readingVersion != version)
            {
                lead = new TaskCompletionSource<List<BoardEntry>>(TaskCreationOptions.RunContinuationsAsynchronously);
                board.reading = lead.Task;
                board.readingVersion = version;
            }
            pending = board.reading;
        }
        if (lead is not null)
            await ReadForAllAsync(board, leaderboardId, kept, version, read, lead);
        return Slice(await pending.WaitAsync(cancel), count);
    }

    /// <summary>
    /// A best time of <paramref name="centiseconds"/> was stored on a board by this process (after its commit). The
    /// kept entries stay only when the board holds more than them and the time is slower than all of them.
    /// </summary>
    public void Stored(string leaderboardId, long centiseconds)
    {
        var board = Of(leaderboardId);
        lock (board.gate)
        {
            board.version++;
            if (board.entries is { } e && e.Count >= board.kept && centiseconds > e[^1].centiseconds)
                return;
            board.entries = null;
        }
    }

    /// <summary>Every board may have changed (a player hidden): each is read again.</summary>
    public void Forget()
    {
        foreach (var board in _boards.Values)
            lock (board.gate)
            {
                board.version++;
                board.entries = null;
            }
    }

    private async Task ReadForAllAsync(Board board, string leaderboardId, int kept, long version, Read read,
        TaskCompletionSource<List<BoardEntry>> lead)
    {
        long began = clock.GetTimestamp();
        try
        {
            // Not the first requester's token: the others wait on this read too.
            var entries = await read(leaderboardId, kept, CancellationToken.None);
            lock (board.gate)
            {
                if (board.version == version)
                {
                    board.entries = entries;
                    board.kept = kept;
                    board.readAt = began;
                }
                if (board.reading == lead.Task)
                    board.reading = null;
            }
            lead.SetResult(entries);
        }
        catch (Exception e)
        {
            // A failed read is kept by nobody: the next request reads again.
            lock (board.gate)
                if (board.reading == lead.Task)
                    board.reading = null;
            lead.SetException(e);
        }
    }

    private Board Of(string leaderboardId)
    {
        if (_boards.Count >= MAX_BOARDS && !_boards.ContainsKey(leaderboardId))
            _boards.Clear();
        return _boards.GetOrAdd(leaderboardId, _ => new Board());
    }

    private static IReadOnlyList<BoardEntry> Slice(List<BoardEntry> entries, int count) =>
        count >= entries.Count ? entries : entries.GetRange(0, count);
}
