/*
 * Checks BoardCache against an in-memory board that counts its reads, so a test can tell an answer
 * the cache kept from one fetched anew. Each test builds its own cache and FakeBoard, hands
 * ReadAsync to TopAsync as the reader, changes the board's times, and then compares the read count
 * with the times shown. The clock is a ManualClock, so a kept answer grows old only where a test
 * advances it.
 */
using Microsoft.Extensions.Options;
using MilkRun.Server.Storage;

namespace MilkRun.Server.Tests;

public sealed class BoardCacheTests
{
    private const string Board = "milkrun.level-1.best-times";

    /// <summary>A board of the given times, ranked, as the database would give its fastest <paramref name="count"/>.</summary>
    private static List<BoardEntry> Entries(int count, params long[] times) =>
        times.Take(count).Select((t, i) => new BoardEntry(i + 1, "p" + i, "P" + i, t, "r" + i)).ToList();

    /// <summary>A database whose board the test sets, counting reads; a read waits on the gate while one is set.</summary>
    private sealed class FakeBoard
    {
        /// <summary>
        /// Must be in ascending order, since Entries ranks them as they stand and doesn't sort.
        /// </summary>
        public long[] times = [];
        public int reads;
        public TaskCompletionSource? gate;
        public Exception? fail;

        public async Task<List<BoardEntry>> ReadAsync(string leaderboardId, int count, CancellationToken cancel)
        {
            Interlocked.Increment(ref reads);
            // The entries are taken before the gate is awaited, so a held read answers with the
            // times as they were when it began, whatever the test sets meanwhile.
            var read = Entries(count, times);
            if (gate is { } g)
                await g.Task;
            if (fail is { } e)
            {
                // Cleared before the throw, so just one read fails and the next one answers
                // normally.
                fail = null;
                throw e;
            }
            return read;
        }
    }

    /// <summary>
    /// With three entries kept, a board of four times has one that the cache can't answer from its
    /// own copy.
    /// </summary>
    private static BoardCache Cache(ManualClock clock, int kept = 3) => new(Options.Create(new ServerOptions { MaxBoardEntries = kept }), clock);

    [Fact]
    public async Task A_board_is_read_once_for_every_request_of_the_second_and_again_after_it()
    {
        var clock = new ManualClock();
        var cache = Cache(clock);
        var db = new FakeBoard { times = [100, 200, 300, 400] };
        Assert.Equal([100L, 200, 300], (await cache.TopAsync(Board, 3, db.ReadAsync, default)).Select(e => e.centiseconds));
        // A request for fewer than were read is cut from the kept entries, so the count stays at
        // one.
        Assert.Equal([100L, 200], (await cache.TopAsync(Board, 2, db.ReadAsync, default)).Select(e => e.centiseconds));
        Assert.Equal(1, db.reads);

        // Another process stored a faster time: it shows once the read is a second old.
        db.times = [50, 100, 200, 300];
        // Advancing by exactly FRESH_SECONDS is enough: a read of that age no longer counts as
        // fresh.
        clock.Advance(TimeSpan.FromSeconds(BoardCache.FRESH_SECONDS));
        Assert.Equal(50, (await cache.TopAsync(Board, 2, db.ReadAsync, default))[0].centiseconds);
        Assert.Equal(2, db.reads);

        // More than are kept goes to the database each time.
        Assert.Equal(4, (await cache.TopAsync(Board, 4, db.ReadAsync, default)).Count);
        // The clock hasn't moved since the second read, so this third one is due only to asking
        // for four where three are kept.
        Assert.Equal(3, db.reads);
    }

    public static TheoryData<string, long[], long, bool> StoredTimes => new()
    {
        // Three entries kept: the board's times, a best time this process stored, whether the board is read again.
        { "slower than a full board's kept entries", [100, 200, 300, 400], 301, false },
        { "equal to the slowest kept (it may be placed before it)", [100, 200, 300, 400], 300, true },
        { "among the kept", [100, 200, 300, 400], 150, true },
        { "fastest of all", [100, 200, 300], 50, true },
        { "on a board with fewer entries than are kept, however slow", [100, 200], 999, true },
    };

    [Theory]
    [MemberData(nameof(StoredTimes))]
    public async Task A_stored_best_time_that_may_belong_among_the_kept_entries_is_shown_at_once(string what, long[] times, long stored, bool readAgain)
    {
        var cache = Cache(new ManualClock());
        var db = new FakeBoard { times = times };
        await cache.TopAsync(Board, 3, db.ReadAsync, default);
        // Keeps the order FakeBoard needs. Storing 150 gives 100, 150, 200, 300, 400, so the top
        // three change; storing 301 leaves them at 100, 200, 300, and the kept answer is still
        // right without a read.
        db.times = times.Append(stored).Order().ToArray();
        cache.Stored(Board, stored);
        var shown = await cache.TopAsync(Board, 3, db.ReadAsync, default);
        // The clock stands still, so a second read can come only from the call to Stored.
        Assert.True((readAgain ? 2 : 1) == db.reads, what);
        Assert.Equal(db.times.Take(3), shown.Select(e => e.centiseconds));
    }

    [Fact]
    public async Task A_read_begun_before_a_best_time_was_stored_is_not_kept_and_requests_meanwhile_share_one_read()
    {
        var cache = Cache(new ManualClock());
        var db = new FakeBoard { times = [100, 200, 300], gate = new TaskCompletionSource() };
        var first = cache.TopAsync(Board, 3, db.ReadAsync, default);
        var second = cache.TopAsync(Board, 3, db.ReadAsync, default);
        // Checked while the gate still holds the first read, so the second request must have
        // joined it and not started its own.
        Assert.Equal(1, db.reads);

        // The write commits while that read is under way; the read answers what it saw before.
        db.times = [50, 100, 200, 300];
        cache.Stored(Board, 50);
        db.gate.SetResult();
        db.gate = null;
        Assert.Equal(100, (await first)[0].centiseconds);
        Assert.Equal(100, (await second)[0].centiseconds);

        // A request after the write reads again.
        Assert.Equal(50, (await cache.TopAsync(Board, 3, db.ReadAsync, default))[0].centiseconds);
        // No time has passed, so the second read shows that the outdated answer was handed to its
        // waiters but not kept.
        Assert.Equal(2, db.reads);
    }

    [Fact]
    public async Task A_failed_read_fails_its_requests_and_is_kept_by_none()
    {
        var cache = Cache(new ManualClock());
        var db = new FakeBoard { times = [100], fail = new TimeoutException("no answer") };
        await Assert.ThrowsAsync<TimeoutException>(() => cache.TopAsync(Board, 3, db.ReadAsync, default));
        // The same request at the same clock time reads again and succeeds, so the failure wasn't
        // kept as an answer.
        Assert.Equal(100, Assert.Single(await cache.TopAsync(Board, 3, db.ReadAsync, default)).centiseconds);
        Assert.Equal(2, db.reads);
    }

    [Fact]
    public async Task Hiding_a_player_reads_every_board_again()
    {
        var cache = Cache(new ManualClock());
        var db = new FakeBoard { times = [100, 200, 300, 400] };
        await cache.TopAsync(Board, 3, db.ReadAsync, default);
        await cache.TopAsync("milkrun.level-2.best-times", 3, db.ReadAsync, default);
        // Forget takes no board id: both boards, read once each so far, must be read again, which
        // makes four.
        cache.Forget();
        await cache.TopAsync(Board, 3, db.ReadAsync, default);
        await cache.TopAsync("milkrun.level-2.best-times", 3, db.ReadAsync, default);
        Assert.Equal(4, db.reads);
    }
}
