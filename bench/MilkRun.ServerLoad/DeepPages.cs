/*
 * Fills the shared_levels table through a direct database connection, then times reads of it in
 * two ways. MeasureAsync first follows the server's own cursors page by page over HTTP, so those
 * figures include the request and the JSON parsing. It then runs the deepest page as bare SQL
 * through BestOfAsync and TimeAsync, where only the database round trip counts. The fill must come
 * first, since both parts take their depth from the same level count.
 */
using System.Diagnostics;
using System.Text.Json;
using System.Net.Http.Json;
using Npgsql;

namespace MilkRun.ServerLoad;

/// <summary>
/// The list far down: the table filled to a given number of levels, then every page of the newest and of the most
/// played walked by the server's keyset cursors, timed; against it, in the same run, the deepest page asked by
/// OFFSET straight from the database, as a list paged that way would ask it.
/// </summary>
public static class DeepPages
{
    private const int PageSize = 50;

    public static async Task MeasureAsync(HttpClient http, string connectionString, int levels)
    {
        await using var source = NpgsqlDataSource.Create(connectionString);
        // Adds only the shortfall: a table already holding the asked number gives an empty series
        // and no rows. Plays repeat every 97 rows, so many levels tie and the order has to fall
        // back on seq.
        await using (var fill = source.CreateCommand("""
            INSERT INTO shared_levels (id, creator_id, title, file, width, height, verdict, fastest_centiseconds,
                star1_centiseconds, star2_centiseconds, star3_centiseconds, plays, likes, created_at)
            SELECT md5('fill' || g) || md5('more' || g), (SELECT id FROM players LIMIT 1), 'Filler ' || g, '\x00'::bytea, 7, 3,
                'proved by search', 300, 2000, 1000, 600, g % 97, g % 13, g
            FROM generate_series(1, @count - (SELECT COUNT(*) FROM shared_levels)) AS g
            """))
        {
            fill.Parameters.AddWithValue("count", (long)levels);
            fill.CommandTimeout = 300;
            await fill.ExecuteNonQueryAsync();
        }
        // Refreshes the planner's statistics after the bulk insert, so the timed queries are
        // planned for the table's new size.
        await using (var analyze = source.CreateCommand("ANALYZE shared_levels"))
            await analyze.ExecuteNonQueryAsync();

        foreach (var order in new[] { "newest", "played" })
        {
            var times = new List<double>();
            string? cursor = null;
            int count = 0;
            do
            {
                var started = Stopwatch.GetTimestamp();
                var page = await http.GetFromJsonAsync<JsonElement>($"/api/shared-levels?order={order}&count={PageSize}" + (cursor is null ? "" : "&after=" + cursor));
                times.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                count += page.GetProperty("levels").GetArrayLength();
                var next = page.GetProperty("next");
                // A next that is not a string marks the last page. The page cap also ends the walk
                // if cursors keep coming: 10,000 levels allow at most 210 requests.
                cursor = next.ValueKind == JsonValueKind.String ? next.GetString() : null;
            } while (cursor is not null && times.Count < levels / PageSize + 10);
            // Order makes a sorted copy, so times keeps the walk's order and its last entry is
            // still the deepest page.
            var sorted = times.Order().ToArray();
            double last = times[^1], p50 = sorted[sorted.Length / 2], p99 = sorted[Math.Min(sorted.Length - 1, sorted.Length * 99 / 100)], worst = sorted[^1];
            Console.WriteLine($"load:   {count} levels, order {order}: {times.Count} keyset pages of {PageSize} over HTTP, p50/p99/worst {p50:F1}/{p99:F1}/{worst:F1} ms, the last page {last:F1} ms");
        }

        // The same deepest page by OFFSET and by keyset, straight from the database, best of five each.
        string key = "ORDER BY plays DESC, seq DESC";
        double offset = await BestOfAsync(source, $"SELECT id FROM shared_levels WHERE listed = 1 {key} LIMIT {PageSize} OFFSET {levels - PageSize}");
        long plays, seq;
        // Fetches the row just before the deepest page as the cursor. With 10,000 listed levels it
        // skips 9,949 and reads row 9,950; the strict row comparison below then starts at row
        // 9,951, as OFFSET 9,950 does.
        await using (var at = source.CreateCommand($"SELECT plays, seq FROM shared_levels WHERE listed = 1 {key} OFFSET {levels - PageSize - 1} LIMIT 1"))
        await using (var reader = await at.ExecuteReaderAsync())
        {
            await reader.ReadAsync();
            (plays, seq) = (reader.GetInt64(0), reader.GetInt64(1));
        }
        double keyset = await BestOfAsync(source, $"SELECT id FROM shared_levels WHERE listed = 1 AND (plays, seq) < ({plays}, {seq}) {key} LIMIT {PageSize}");
        Console.WriteLine($"load:   the deepest page of the most played in the database: OFFSET {offset:F2} ms, keyset {keyset:F2} ms ({offset / Math.Max(keyset, 0.001):F0}× faster by keyset)");
    }

    private static async Task<double> BestOfAsync(NpgsqlDataSource source, string sql)
    {
        // The minimum of five runs in turn leaves out cold caches and passing noise.
        double best = double.MaxValue;
        for (int i = 0; i < 5; i++)
            best = Math.Min(best, await TimeAsync(source, sql));
        return best;
    }

    private static async Task<double> TimeAsync(NpgsqlDataSource source, string sql)
    {
        await using var command = source.CreateCommand(sql);
        var started = Stopwatch.GetTimestamp();
        // Reads every row, so the time covers the whole result and not just its start.
        await using (var reader = await command.ExecuteReaderAsync())
            while (await reader.ReadAsync())
            {
            }
        return Stopwatch.GetElapsedTime(started).TotalMilliseconds;
    }
}
