/*
 * Compares three accounts of a load run: the answers the players got, the rows in the database and
 * the boards the servers list. RunAsync reads the rows first, matches them with the tally, then
 * fetches each board from the servers in turn. The steps share one LoadCheck, raising its counters
 * and passing mismatches to Fault, so a mismatch does not end the check and one pass can show
 * many. A failed query or request still throws.
 */
using System.Data.Common;
using System.Text.Json;

namespace MilkRun.ServerLoad;

/// <summary>
/// After a run: every run a server said it stored (201, or 200 for a retry) is one row of the database with that
/// run id, no key has two rows or two 201s, nothing refused was stored, and each server's board is the best of
/// the stored runs per player, ranked with ties sharing a rank (identical on every server).
/// </summary>
public sealed class LoadCheck
{
    /// <summary>
    /// Holds at most 21 lines, so FaultCount and not this list's length tells how many faults there
    /// were.
    /// </summary>
    public List<string> Faults { get; } = [];

    /// <summary>Every fault found; <see cref="Faults"/> describes the first few.</summary>
    public int FaultCount { get; private set; }
    public int Rows { get; private set; }
    /// <summary>
    /// Counts keys, not rows: the answered run id, the board and the time must all match the stored
    /// row.
    /// </summary>
    public int StoredKeys { get; private set; }
    public int Players { get; private set; }
    /// <summary>
    /// Counts keys meant to be refused that got at least one answer and nothing but 422.
    /// </summary>
    public int Refused { get; private set; }
    public int AnsweredTwice { get; private set; }
    public int StoredWithoutAnswer { get; private set; }
    public int Unanswered { get; private set; }
    public int BoardsChecked { get; private set; }
    public int BoardEntries { get; private set; }

    public static async Task<LoadCheck> RunAsync(LoadTally tally, int players, Func<DbConnection> openDatabase, IReadOnlyList<HttpClient> servers,
        IEnumerable<string> boards)
    {
        var check = new LoadCheck();
        var rows = await ReadRowsAsync(openDatabase, check);
        check.Rows = rows.Count;
        check.CheckAnswers(tally, rows);
        // Players was filled by ReadRowsAsync from the players table, so the rows must be read
        // before this comparison.
        if (check.Players != players)
            check.Fault($"the database has {check.Players} players, {players} signed up");
        foreach (var board in boards)
            await check.CheckBoardAsync(board, tally, servers, players);
        return check;
    }

    private void CheckAnswers(LoadTally tally, List<StoredRow> rows)
    {
        // Player and key together identify a run, so two players using the same key are not taken
        // for a duplicate.
        var byKey = rows.GroupBy(r => (r.playerId, r.idempotencyKey)).ToDictionary(g => g.Key, g => g.ToList());
        foreach (var (key, stored) in byKey)
            if (stored.Count > 1)
                Fault($"key {key.idempotencyKey} has {stored.Count} rows");

        foreach (var run in tally.Runs.Values)
        {
            var answers = run.Answers.ToArray();
            // A key without rows leaves stored null, and row with it. If a key has several rows,
            // already reported above, only the first is compared below.
            byKey.TryGetValue((run.Player.PlayerId, run.Key), out var stored);
            var row = stored?.FirstOrDefault();
            // A run sent twice may be answered 201 and then 200 with the same run id: created is
            // 1, ids holds one entry and AnsweredTwice goes up by one. Two 201s, or two different
            // ids, are faults.
            int created = answers.Count(a => a.status == 201);
            if (created > 1)
                Fault($"key {run.Key} was answered 201 {created} times");
            var ids = answers.Where(a => a.status is 201 or 200).Select(a => a.runId).Distinct().ToList();
            if (ids.Count > 1)
                Fault($"key {run.Key} was answered with {ids.Count} different run ids");
            if (answers.Count(a => a.status is 201 or 200) > 1)
                AnsweredTwice++;
            if (run.MeantToBeRefused)
            {
                // Any is false for an empty list, so a run that got no answer is no fault here,
                // and the length test keeps it out of Refused.
                if (answers.Any(a => a.status != 422))
                    Fault($"key {run.Key}, a time one hundredth off, was answered {string.Join(", ", answers.Select(a => a.status))}");
                else if (answers.Length > 0)
                    Refused++;
                if (row is not null)
                    Fault($"key {run.Key}, a time one hundredth off, was stored");
                // Leaves before the checks for proved runs, so a run meant to be refused does not
                // count towards StoredKeys, StoredWithoutAnswer or Unanswered.
                continue;
            }
            if (answers.Any(a => a.status is not (201 or 200)))
                Fault($"key {run.Key}, a proved run, was answered {string.Join(", ", answers.Select(a => a.status))}");
            if (run.RunId is { } runId)
            {
                if (row is null)
                    Fault($"key {run.Key} was answered with run {runId}, which the database does not have (lost)");
                else if (row.runId != runId || row.leaderboardId != run.Recording.leaderboardId || row.centiseconds != run.ClaimedCentiseconds)
                    Fault($"key {run.Key} was answered with run {runId}, the database has {row}");
                else
                    StoredKeys++;
            }
            else if (row is not null)
            {
                // Sent, never answered within the run's bounds, but stored: the game would learn it by sending the key again.
                StoredWithoutAnswer++;
            }
            // Tested apart from the branches above, so one key can raise both this counter and
            // StoredWithoutAnswer.
            if (run.Unanswered)
                Unanswered++;
        }
        // The loop above starts from the runs the players sent and cannot see a row that belongs
        // to none of them; this pass goes the other way, from rows to runs.
        var known = tally.Runs.Values.Select(r => (r.Player.PlayerId, r.Key)).ToHashSet();
        foreach (var row in rows)
            if (!known.Contains((row.playerId, row.idempotencyKey)))
                Fault($"row {row.runId} has a key no player sent: {row.idempotencyKey}");
    }

    private async Task CheckBoardAsync(string board, LoadTally tally, IReadOnlyList<HttpClient> servers, int players)
    {
        // The expected board comes from the tally, not from the database: each player's lowest
        // claimed time among the runs that have a run id. It is keyed by name because the board's
        // entries are looked up by name below.
        var best = tally.Runs.Values.Where(r => !r.MeantToBeRefused && r.RunId is not null && r.Recording.leaderboardId == board)
            .GroupBy(r => r.Player.Name).ToDictionary(g => g.Key, g => g.Min(r => r.ClaimedCentiseconds));
        string? first = null;
        foreach (var server in servers)
        {
            // Asks for as many entries as there are players, enough to list each once. Answers are
            // compared as raw text, so a different order or number format also counts as a
            // difference, and parsing the first answer then covers the others. The server list
            // must not be empty, or there is nothing to parse.
            var text = await server.GetStringAsync($"/leaderboards/{board}?top={players}");
            if (first is null)
                first = text;
            else if (text != first)
                Fault($"board {board} differs between {servers[0].BaseAddress} and {server.BaseAddress}");
        }
        using var json = JsonDocument.Parse(first!);
        // Rounds instead of cutting off, because a decimal fraction is rarely exact in a double:
        // 0.29 * 100 comes out just under 29, and a plain cast would give 28.
        var entries = json.RootElement.EnumerateArray().Select(e => (rank: e.GetProperty("rank").GetInt64(),
            name: e.GetProperty("name").GetString()!, centiseconds: (long)Math.Round(e.GetProperty("seconds").GetDouble() * 100))).ToList();
        BoardsChecked++;
        BoardEntries += entries.Count;
        // Finds players missing from the board, which the loop below cannot, as it sees only the
        // names listed.
        if (entries.Count != best.Count)
            Fault($"board {board} has {entries.Count} entries, {best.Count} players stored runs there");
        // A rank is one more than the number of strictly faster players: best times of 900, 950,
        // 950 and 1000 must rank 1, 2, 2 and 4. Each entry reports at most one fault, the first
        // that applies.
        foreach (var (rank, name, centiseconds) in entries)
        {
            if (!best.TryGetValue(name, out var mine))
                Fault($"board {board} lists {name}, who stored no run there");
            else if (mine != centiseconds)
                Fault($"board {board} gives {name} {centiseconds / 100.0:F2} s, their best stored run is {mine / 100.0:F2} s");
            else if (rank != 1 + best.Values.Count(v => v < mine))
                Fault($"board {board} ranks {name} {rank}, {1 + best.Values.Count(v => v < mine)} players are not slower");
        }
    }

    private static async Task<List<StoredRow>> ReadRowsAsync(Func<DbConnection> open, LoadCheck check)
    {
        await using var connection = open();
        await connection.OpenAsync();
        await using (var count = connection.CreateCommand())
        {
            count.CommandText = "SELECT COUNT(*) FROM players";
            check.Players = Convert.ToInt32(await count.ExecuteScalarAsync());
        }
        var rows = new List<StoredRow>();
        await using var command = connection.CreateCommand();
        // The reader below takes columns by position, so this order must stay in step with its
        // indexes: four strings, then the time as a 64-bit integer.
        command.CommandText = "SELECT id, player_id, idempotency_key, leaderboard_id, centiseconds FROM runs";
        await using var reader = await command.ExecuteReaderAsync();
        while (await reader.ReadAsync())
            rows.Add(new StoredRow(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetString(3), reader.GetInt64(4)));
        return rows;
    }

    private void Fault(string what)
    {
        // Counts before the cap applies: 25 faults give a count of 25, but 20 descriptions and one
        // closing line.
        FaultCount++;
        // A handful say what went wrong; thousands of the same would bury the report.
        if (Faults.Count < 20)
            Faults.Add(what);
        else if (Faults.Count == 20)
            Faults.Add("… and more");
    }
}
