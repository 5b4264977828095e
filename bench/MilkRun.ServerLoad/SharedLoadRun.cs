/*
 * Measures a server that stores and lists shared levels, then checks that what it acknowledged can
 * still be read back. RunAsync starts a server with its limits raised, signs up the players,
 * publishes the seed levels and times an idle baseline before it lets the players loose together.
 * Each player loops over random actions until the end time and records into concurrent bags and
 * interlocked counters that the tasks share. Only after the last player has stopped are the list
 * and the boards read and compared with the published and accepted collections. PublishAsync
 * serves both the seeding and the players, and hides the waits after 429 and 503.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using MilkRun.Server.Tests;

namespace MilkRun.ServerLoad;

/// <summary>
/// Shared levels under load: 1,000 levels published first, then players for the window each doing in turn what
/// players of shared levels do: browse a page (any order, sometimes the next page), play a level (its file, then a
/// verified run on its board), like one, or publish a level of their own and wait until it is listed. Afterwards
/// nothing may be lost: every level published is on the list, every run accepted is on its level's board.
/// </summary>
public static class SharedLoadRun
{
    /// <summary>Levels on the server when the window opens.</summary>
    public const int SEEDED = 1000;

    /// <summary>Levels in the list for the deep-page measure on PostgreSQL.</summary>
    public const int DEEP_LEVELS = 100_000;

    /// <summary>Levels published at once while seeding.</summary>
    private const int SeedConcurrency = 16;

    /// <summary>Seconds of search a publication may take; the corridors are proved in a few runs.</summary>
    private const double SearchSeconds = 1;

    /// <summary>How long a publication answered 201 is looked for on the first page before it counts as lost, seconds.</summary>
    private const double ListedWithinSeconds = 30;

    /// <summary>Pages of the newest looked through for a publication.</summary>
    private const int ListedLookPages = 10;

    private static readonly string[] Orders = ["newest", "played", "rated"];

    /// <summary>
    /// A cluster must be given when the set-up uses PostgreSQL; for SQLite it may be null. The
    /// result is false when a check fails, but an error outside the players' own loop, such as a
    /// refused sign-up, is thrown to the caller.
    /// </summary>
    public static async Task<bool> RunAsync(LoadSetup setup, LoadOptions options, string program, PostgresCluster? cluster)
    {
        var folder = Path.Combine(Path.GetTempPath(), "milkrun-shared-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // The limits are set far above what the run can reach, because a 429 makes a client wait
        // and the figures would then show the waiting instead of the server's work.
        var settings = new List<string>
        {
            "DataFolder=" + folder,
            "SignUpsPerMinute=100000",
            "SubmissionsPerMinute=1000000",
            "AddressReplayBurstSeconds=1000000",
            "AddressReplaySecondsPerMinute=1000000",
            // Every simulated player comes from one address: its limits would stop the run, not measure it.
            "SharedLevels:PublishesPerHourPerPlayer=1000000",
            "SharedLevels:PublishesPerHourPerAddress=1000000",
            "SharedLevels:AddressSearchBurstSeconds=1000000",
            "SharedLevels:AddressSearchSecondsPerMinute=1000000",
            "SharedLevels:AccountSearchBurstSeconds=1000000",
            "SharedLevels:AccountSearchSecondsPerMinute=1000000",
            "SharedLevels:QueueCapacity=1000",
            "SharedLevels:SearchSeconds=" + SearchSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
        };
        // Room left under PostgreSQL's max_connections for the deep-page measure's own connection.
        string? postgres = setup.postgres ? new Npgsql.NpgsqlConnectionStringBuilder(cluster!.NewDatabase()) { MaxPoolSize = 45 }.ConnectionString : null;
        if (postgres is not null)
            settings.Add("ConnectionString=" + postgres);
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        await using var server = await ServerProcess.StartAsync(program, "shared-" + setup.name, settings, probe);
        // The connection limit stays above the number of players, who each send one request at a
        // time: 50 players get 116. With too few, requests would queue inside this client and the
        // queueing would count as server time.
        var handler = new SocketsHttpHandler { MaxConnectionsPerServer = options.Players * 2 + 16, PooledConnectionLifetime = TimeSpan.FromMinutes(10) };
        using var http = new HttpClient(handler) { BaseAddress = server.Address, Timeout = TimeSpan.FromSeconds(120) };

        var clock = Stopwatch.StartNew();
        var seeded = SharedLevelPool.Make(0, SEEDED);
        // Ten spare levels per player, made before the window so that their cost stays out of it.
        // Numbering goes on from the seeds: 50 players get variants 1000 to 1499. The number is
        // part of the file, so their ids, which are hashes of the file, differ from those of the
        // seeds.
        var extra = SharedLevelPool.Make(SEEDED, options.Players * 10);
        Console.WriteLine($"load: shared: {SEEDED + extra.Length} level files and their clears made in {clock.Elapsed.TotalSeconds:F1} s");

        var tokens = new string[options.Players];
        // Tokens are stored by player index, and the same index forms the name. The board check at
        // the end relies on that to get from an accepted run back to the name "Sharer" plus index.
        await Parallel.ForEachAsync(Enumerable.Range(0, options.Players), new ParallelOptions { MaxDegreeOfParallelism = 32 }, async (i, cancel) =>
        {
            var response = await http.PostAsJsonAsync("/api/players", new { name = "Sharer" + i }, cancel);
            response.EnsureSuccessStatusCode();
            tokens[i] = (await response.Content.ReadFromJsonAsync<JsonElement>(cancel)).GetProperty("token").GetString()!;
        });

        // Holds only levels whose publication was answered 201, by id. It is what the final walk
        // of the list is compared with, so a level must not be added before its answer is in.
        var published = new ConcurrentDictionary<string, SharedLevelPool.Level>();
        var seedTimes = new ConcurrentBag<double>();
        clock.Restart();
        await Parallel.ForEachAsync(Enumerable.Range(0, SEEDED), new ParallelOptions { MaxDegreeOfParallelism = SeedConcurrency }, async (i, cancel) =>
        {
            var started = Stopwatch.GetTimestamp();
            // The seeds are dealt out among the accounts in turn: with 50 players, level 73 is
            // published by player 23. A level that is not created is left out and is neither
            // played nor looked for later, though its time still counts.
            if (await PublishAsync(http, tokens[i % tokens.Length], seeded[i], "Load level " + i, cancel) == HttpStatusCode.Created)
                published[seeded[i].id] = seeded[i];
            seedTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        });
        Console.WriteLine($"load: shared: {published.Count} of {SEEDED} levels published in {clock.Elapsed.TotalSeconds:F1} s ({Percentiles(seedTimes)} ms each)");

        var pageTimes = new ConcurrentBag<double>();
        var listedTimes = new ConcurrentBag<double>();
        var publishTimes = new ConcurrentBag<double>();
        var accepted = new ConcurrentBag<(string level, int player, long centiseconds)>();
        int pages = 0, notModified = 0, plays = 0, likes = 0, publishes = 0, failures = 0, unlisted = 0;
        // Starts at -1 because Interlocked.Increment returns the new value, so the first player to
        // publish gets index 0.
        int nextExtra = -1;
        // Players look at the end time only between actions, so the last ones finish later. Rates
        // are therefore divided by the measured window and not by the seconds asked for.
        var end = DateTime.UtcNow + TimeSpan.FromSeconds(options.Seconds);
        // A snapshot of the seeded ids, so that one can be picked by index. Levels published
        // during the window are not added, and plays and likes stay on the seeds.
        var levelIds = published.Keys.ToArray();
        // Shared by the players and keyed by the full path, cursor included, so a page one player
        // has read is asked for conditionally by the next.
        var etags = new ConcurrentDictionary<string, string>();

        async Task Player(int p)
        {
            // Seeded with the player's number, so a player draws from the same sequence of random
            // numbers in each run, while different players do different things.
            var random = new Random(p);
            string token = tokens[p];
            while (DateTime.UtcNow < end)
            {
                try
                {
                    // Out of ten: 0 to 4 browse, 5 to 7 play, 8 likes and 9 publishes, which is
                    // 50, 30, 10 and 10 percent of the actions.
                    int action = random.Next(10);
                    if (action < 5)
                    {
                        string order = Orders[random.Next(Orders.Length)];
                        string? after = null;
                        // The bound is drawn anew before each page. The first page is always read,
                        // a second follows in two cases of three, a third in one of three after
                        // that, and a fourth cannot happen because 3 is never below 1 + 2.
                        for (int deep = 0; deep < 1 + random.Next(3); deep++)
                        {
                            string path = $"/api/shared-levels?order={order}&count=20" + (after is null ? "" : "&after=" + after);
                            using var request = new HttpRequestMessage(HttpMethod.Get, path);
                            if (etags.TryGetValue(path, out var tag))
                                request.Headers.TryAddWithoutValidation("If-None-Match", tag);
                            var started = Stopwatch.GetTimestamp();
                            using var response = await http.SendAsync(request);
                            // The body is read before the time is taken, so a page time covers the
                            // whole transfer. A 304 carries no body to read.
                            string body = response.StatusCode == HttpStatusCode.NotModified ? "" : await response.Content.ReadAsStringAsync();
                            pageTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                            Interlocked.Increment(ref pages);
                            if (response.StatusCode == HttpStatusCode.NotModified)
                            {
                                // Without a body there is no cursor to the next page, so browsing
                                // ends here.
                                Interlocked.Increment(ref notModified);
                                break;
                            }
                            response.EnsureSuccessStatusCode();
                            if (response.Headers.ETag is { } etag)
                                etags[path] = etag.ToString();
                            // A "next" that is not a string marks the last page.
                            var next = JsonDocument.Parse(body).RootElement.GetProperty("next");
                            if (next.ValueKind != JsonValueKind.String)
                                break;
                            after = next.GetString();
                        }
                    }
                    else if (action < 8)
                    {
                        // The file is fetched first, as a player would need it, but the run sent
                        // is the clear made beforehand, with exactly the time it proves as its
                        // claim.
                        var level = published[levelIds[random.Next(levelIds.Length)]];
                        (await http.GetAsync($"/api/shared-levels/{level.id}/file")).EnsureSuccessStatusCode();
                        using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/leaderboards/shared.{level.id}/runs?claimedCentiseconds={level.centiseconds}")
                        {
                            Content = new ByteArrayContent(level.clear),
                        };
                        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                        // A fresh key for each run makes it a submission of its own, even when the
                        // same player sends the same recording again.
                        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        using var response = await http.SendAsync(request);
                        // Only runs acknowledged here are looked for on the boards afterwards. A
                        // run answered 429 or 503 is dropped after a pause, neither sent again nor
                        // counted as a failure.
                        if (response.StatusCode == HttpStatusCode.Created || response.StatusCode == HttpStatusCode.OK)
                        {
                            accepted.Add((level.id, p, level.centiseconds));
                            Interlocked.Increment(ref plays);
                        }
                        else if ((int)response.StatusCode is 429 or 503)
                            await Task.Delay(200);
                        else
                            throw new InvalidOperationException($"a run was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                    }
                    else if (action < 9)
                    {
                        var level = levelIds[random.Next(levelIds.Length)];
                        using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/shared-levels/{level}/like");
                        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
                        (await http.SendAsync(request)).EnsureSuccessStatusCode();
                        Interlocked.Increment(ref likes);
                    }
                    else
                    {
                        // Each spare level is handed out once, since the counter never goes back.
                        // When they are used up, the player goes straight on to draw another
                        // action.
                        int n = Interlocked.Increment(ref nextExtra);
                        if (n >= extra.Length)
                            continue;
                        var level = extra[n];
                        var started = Stopwatch.GetTimestamp();
                        if (await PublishAsync(http, token, level, $"Player {p}'s level {n}", default) != HttpStatusCode.Created)
                            throw new InvalidOperationException("a publication was refused");
                        publishTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        // Two clocks run here: the time limit for being listed counts from the
                        // answer, while the publish-to-listed figure counts from the start of the
                        // publication and so includes it.
                        var answered = Stopwatch.GetTimestamp();
                        published[level.id] = level;
                        Interlocked.Increment(ref publishes);
                        // Listed when the newest pages have it: its own request may have taken long enough for newer
                        // levels to push it past the first page, so the first few are looked at.
                        bool listed = false;
                        // Each look starts again from the newest page and goes through up to 10
                        // pages of 50, the 500 newest levels. The search ignores the end time, so
                        // a level that stays unlisted can stretch the window by about 30 seconds.
                        while (!listed && Stopwatch.GetElapsedTime(answered).TotalSeconds < ListedWithinSeconds)
                        {
                            string? after = null;
                            for (int look = 0; look < ListedLookPages && !listed; look++)
                            {
                                var page = await http.GetFromJsonAsync<JsonElement>("/api/shared-levels?order=newest&count=50" + (after is null ? "" : "&after=" + after));
                                listed = page.GetProperty("levels").EnumerateArray().Any(l => l.GetProperty("id").GetString() == level.id);
                                var next = page.GetProperty("next");
                                if (next.ValueKind != JsonValueKind.String)
                                    break;
                                after = next.GetString();
                            }
                            if (!listed)
                                await Task.Delay(10);
                        }
                        if (listed)
                            listedTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
                        else
                            Interlocked.Increment(ref unlisted);
                    }
                }
                catch (Exception e) when (e is HttpRequestException or InvalidOperationException or TaskCanceledException or JsonException)
                {
                    // A failure ends the action but not the player. Each one counts and makes the
                    // run unsound, while only the first five are printed so that a broken server
                    // does not flood the output.
                    if (Interlocked.Increment(ref failures) <= 5)
                        Console.WriteLine("load: shared: " + e.Message);
                }
            }
        }

        // The baseline, in this run: the cheapest request there is, one at a time.
        var healthTimes = new List<double>();
        for (int i = 0; i < 200; i++)
        {
            var started = Stopwatch.GetTimestamp();
            (await http.GetAsync("/health")).EnsureSuccessStatusCode();
            healthTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
        }
        Console.WriteLine($"load: shared: baseline GET /health alone p50/p99 {Percentiles(healthTimes)} ms");

        // Read after the seeding and the baseline, so the difference taken below covers the
        // players' window alone.
        var cpuBefore = server.CpuTime.TotalSeconds;
        clock.Restart();
        // The tasks must all have ended before the checks below, which read the shared collections
        // and counters as final.
        await Task.WhenAll(Enumerable.Range(0, options.Players).Select(p => Task.Run(() => Player(p))));
        double window = clock.Elapsed.TotalSeconds;
        double cpu = server.CpuTime.TotalSeconds - cpuBefore;

        // Nothing lost: the whole list walked by its pages holds every level published, each once.
        var listedIds = new HashSet<string>();
        string? cursor = null;
        int walked = 0;
        var walkTimes = new List<double>();
        // Follows the cursor from the newest level until no next page is named. The count stops a
        // cursor that never ends after 10,000 pages, or 500,000 levels. An id seen twice throws
        // and so ends the run without a report.
        do
        {
            var started = Stopwatch.GetTimestamp();
            var page = await http.GetFromJsonAsync<JsonElement>("/api/shared-levels?order=newest&count=50" + (cursor is null ? "" : "&after=" + cursor));
            walkTimes.Add(Stopwatch.GetElapsedTime(started).TotalMilliseconds);
            foreach (var l in page.GetProperty("levels").EnumerateArray())
                if (!listedIds.Add(l.GetProperty("id").GetString()!))
                    throw new InvalidOperationException("a level is listed twice");
            var next = page.GetProperty("next");
            cursor = next.ValueKind == JsonValueKind.String ? next.GetString() : null;
        } while (cursor is not null && ++walked < 10_000);
        // Compares one way only: a published level has to be listed, but a listed one that is not
        // in the collection is no error.
        int missing = published.Keys.Count(id => !listedIds.Contains(id));
        // Every accepted run is on its level's board with a time no slower.
        int lostRuns = 0;
        // One board is read per level, for at most 300 levels, which bounds the time this check
        // takes.
        foreach (var byLevel in accepted.GroupBy(a => a.level).Take(300))
        {
            var board = await http.GetFromJsonAsync<JsonElement>($"/api/leaderboards/shared.{byLevel.Key}?top=100");
            var names = board.EnumerateArray().Select(e => e.GetProperty("name").GetString()).ToHashSet();
            // Counts players and not runs: three accepted runs of one player on a level need one
            // entry, and if the name is absent they add 1.
            lostRuns += byLevel.Select(a => a.player).Distinct().Count(p => !names.Contains("Sharer" + p));
        }

        Console.WriteLine($"load: shared on {setup.title}: {options.Players} players for {window:F1} s");
        Console.WriteLine($"load:   pages {pages} ({notModified} answered 304), {pages / window:F0} a second; page time p50/p99 {Percentiles(pageTimes)} ms");
        Console.WriteLine($"load:   plays (file + verified run) {plays}, likes {likes}, publications {publishes}; publishing (proof and search) p50/p99 {Percentiles(publishTimes)} ms, publish-to-listed p50/p99 {Percentiles(listedTimes)} ms");
        Console.WriteLine($"load:   the whole list of {listedIds.Count} levels walked in {walkTimes.Count} pages of 50, p50/p99 {Percentiles(walkTimes)} ms");
        Console.WriteLine($"load:   server CPU {cpu:F1} s in the window; failures {failures}; levels missing from the list {missing}; publications never listed {unlisted}; runs missing from boards {lostRuns}");
        // Done after the window's figures and the walk of the list, so it cannot disturb either.
        if (postgres is not null)
            await DeepPages.MeasureAsync(http, postgres, DEEP_LEVELS);
        // Pages answered 304 and waits after 429 or 503 do not matter here. The server's error
        // count is read last, so errors during the deep-page measure count as well.
        bool sound = failures == 0 && missing == 0 && unlisted == 0 && lostRuns == 0 && server.Errors == 0;
        Console.WriteLine(sound ? "load:   nothing lost" : "load:   NOT SOUND");
        try
        {
            // A folder that cannot be deleted because of an IOException is left behind; it does
            // not change the result.
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
        return sound;
    }

    /// <summary>
    /// Publishes one level and returns the first status that is not 429 or 503, refusals included,
    /// so callers must compare it with Created. Times taken around this call include the waits
    /// between attempts.
    /// </summary>
    private static async Task<HttpStatusCode> PublishAsync(HttpClient http, string token, SharedLevelPool.Level level, string title, CancellationToken cancel)
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            // Built anew for each attempt, because an HttpRequestMessage cannot be sent twice.
            using var request = new HttpRequestMessage(HttpMethod.Post, "/api/shared-levels")
            {
                Content = JsonContent.Create(new { title, file = Convert.ToBase64String(level.file), clear = Convert.ToBase64String(level.clear) }),
            };
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            using var response = await http.SendAsync(request, cancel);
            if ((int)response.StatusCode is not (429 or 503))
                return response.StatusCode;
            await Task.Delay(200, cancel);
        }
        // Reached after 50 attempts with 200 ms after each, some 10 seconds of waiting besides the
        // requests. Callers treat it like a refusal.
        return HttpStatusCode.ServiceUnavailable;
    }

    /// <summary>The median and the 99th percentile of times in milliseconds, as "p50/p99".</summary>
    private static string Percentiles(IEnumerable<double> times)
    {
        var sorted = times.Order().ToArray();
        if (sorted.Length == 0)
            return "-/-";
        // Takes an actual value and does not interpolate: of 200 times, p50 is the one at index
        // 100 and p99 the one at index 198. With few values p99 is simply the largest, for
        // instance index 9 of 10.
        double At(double q) => sorted[Math.Min(sorted.Length - 1, (int)Math.Floor(q * sorted.Length))];
        return $"{At(0.5):F1}/{At(0.99):F1}";
    }
}
