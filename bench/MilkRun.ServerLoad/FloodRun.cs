/*
 * Starts one server process on a temporary data folder, signs up both groups of clients and puts
 * the server through two timed phases, the second adding the hostile accounts. RunAsync owns the
 * server, the clients and the folder. PhaseAsync runs one task per client against a shared
 * stopwatch, and HonestAsync and HostileAsync send through SendAsync and record each outcome in
 * the phase's FloodPhase. Clients and tokens are parallel lists, matched by index. Print compares
 * the phases once both are finished and the server has stopped.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;
using MilkRun.Server.Tests;

namespace MilkRun.ServerLoad;

/// <summary>
/// Honest players against a flood, on one server process (SQLite) with the server's own limits: every player and
/// every hostile account comes from a loopback address of its own, so no per-address limit is lifted, and the
/// hostile accounts get only what an account gets. First the honest players alone send runs at a steady pace, then
/// the same players while the hostile accounts each send the costliest recording there is at the most submissions
/// a minute allowed, without waiting for answers. Reports the honest players' submit times in both phases.
/// </summary>
public static class FloodRun
{
    /// <summary>Sign-ups sent at once.</summary>
    private const int SignUpConcurrency = 32;

    /// <summary>The longest a sending may wait for its answer, seconds (bounds every request of the run).</summary>
    private const double RequestTimeoutSeconds = 60;

    /// <summary>Address blocks: honest players from 127.1.x.y, hostile accounts from 127.2.x.y.</summary>
    private const int HonestBlock = 1;
    private const int HostileBlock = 2;

    /// <summary>
    /// True means no server error lines, exit code 0 and an answer to each honest sending in both
    /// phases. Refused honest runs and a missed 2× aim are only printed.
    /// </summary>
    public static async Task<bool> RunAsync(LoadOptions options, string program, IReadOnlyList<ShippedRecording> pool, CostlyRecording costly)
    {
        var folder = Path.Combine(Path.GetTempPath(), "milkrun-flood-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var settings = new List<string> { "DataFolder=" + folder };
        // 0 means the option was not given; leaving the setting out lets the server pick its own
        // number of workers.
        if (options.Workers > 0)
            settings.Add("Workers=" + options.Workers);
        using var probe = new HttpClient { Timeout = TimeSpan.FromSeconds(5) };
        var server = await ServerProcess.StartAsync(program, "flood", settings, probe);
        var timeout = TimeSpan.FromSeconds(RequestTimeoutSeconds);
        var honest = Enumerable.Range(0, options.Players).Select(i => LoopbackClient.From(LoopbackClient.Address(HonestBlock, i), server.Address, timeout)).ToList();
        var hostile = Enumerable.Range(0, options.Flood).Select(i => LoopbackClient.From(LoopbackClient.Address(HostileBlock, i), server.Address, timeout)).ToList();
        try
        {
            var honestTokens = await SignUpAsync(honest, "Fair");
            var hostileTokens = await SignUpAsync(hostile, "Flood");
            var byLevel = pool.GroupBy(r => r.level).OrderBy(g => g.Key).Select(g => g.ToArray()).ToList();

            // Warm-up, outside the figures: every level once, so no honest replay is the server's first.
            for (int slot = 0; slot < byLevel.Count; slot++)
                await SendAsync(honest[slot % honest.Count], honestTokens[slot % honest.Count], byLevel[slot][0].leaderboardId,
                    byLevel[slot][0].centiseconds, byLevel[slot][0].file);

            // Empty hostile lists start no flood tasks. This phase comes before the flood so that
            // the hostile load cannot colour the base figures.
            var idle = await PhaseAsync("honest players alone", options, server, honest, honestTokens, byLevel, [], [], costly);
            var flood = await PhaseAsync($"with {options.Flood} hostile accounts", options, server, honest, honestTokens, byLevel, hostile, hostileTokens, costly);
            int errors = server.Errors;
            int exit = await server.StopAsync();
            Print(options, costly, idle, flood, errors, exit);
            return errors == 0 && exit == 0 && idle.HonestUnanswered + flood.HonestUnanswered == 0;
        }
        catch
        {
            Console.Error.WriteLine($"--- last lines of server {server.Name}:{Environment.NewLine}{server.Tail}");
            throw;
        }
        finally
        {
            await server.DisposeAsync();
            foreach (var client in honest.Concat(hostile))
                client.Dispose();
            try
            {
                // A folder that cannot be removed because of an IOException is left behind;
                // throwing from here would replace the run's result or hide its real exception.
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    }

    private static async Task<FloodPhase> PhaseAsync(string name, LoadOptions options, ServerProcess server, List<HttpClient> honest,
        List<string> honestTokens, List<ShippedRecording[]> byLevel, List<HttpClient> hostile, List<string> hostileTokens, CostlyRecording costly)
    {
        var phase = new FloodPhase(name);
        Console.WriteLine($"flood: {name}: {options.Seconds:0.#} s");
        // One clock for all clients, so their planned moments share a zero; until only limits when
        // a sending may start, not when its answer arrives.
        var clock = Stopwatch.StartNew();
        var until = TimeSpan.FromSeconds(options.Seconds);
        var cpuBefore = server.CpuTime;
        // Select is lazy: nobody starts until WhenAll walks both sequences. Enumerating players or
        // floods a second time would launch a second set of clients.
        var players = honest.Select((client, i) => Task.Run(() => HonestAsync(i, client, honestTokens[i], byLevel, options.PaceSeconds, clock, until, phase)));
        var floods = hostile.Select((client, i) => Task.Run(() => HostileAsync(i, hostile.Count, client, hostileTokens[i], costly, options.HostilePerMinute, clock, until, phase)));
        await Task.WhenAll(players.Concat(floods));
        // Taken after the last answer, so a 10 s phase whose last answer needs 3 s more counts as
        // about 13 s. CPU time covers the same stretch, which keeps their quotient consistent.
        phase.Seconds = clock.Elapsed.TotalSeconds;
        phase.ServerCpuSeconds = (server.CpuTime - cpuBefore).TotalSeconds;
        return phase;
    }

    /// <summary>An honest player: one shipped run every <paramref name="paceSeconds"/>, from a random moment in the first period.</summary>
    private static async Task HonestAsync(int index, HttpClient client, string token, List<ShippedRecording[]> byLevel, double paceSeconds,
        Stopwatch clock, TimeSpan until, FloodPhase phase)
    {
        // Seeding with the index gives a player the same start, levels and recordings in both
        // phases, so the two sets of times compare like with like.
        var random = new Random(index);
        var next = TimeSpan.FromSeconds(random.NextDouble() * paceSeconds);
        for (int n = 0; next < until; n++, next += TimeSpan.FromSeconds(paceSeconds))
        {
            // The plan is fixed in advance: a player held up by a slow answer sends its overdue
            // runs at once, one after another. At a pace of 4 s and a start at 1.5 s, runs are due
            // at 1.5, 5.5 and 9.5 s of a 10 s phase.
            if (next > clock.Elapsed)
                await Task.Delay(next - clock.Elapsed);
            // Moves one level on with each run and starts neighbouring players on neighbouring
            // levels: with 5 levels, player 3 takes slots 3, 4, 0, 1 and so on.
            var choices = byLevel[(index + n) % byLevel.Count];
            var run = choices[random.Next(choices.Length)];
            var timer = Stopwatch.StartNew();
            var (status, title) = await SendAsync(client, token, run.leaderboardId, run.centiseconds, run.file);
            // Only a 201 contributes a time, so quick refusals cannot pull the percentiles down.
            if (status == 201)
                phase.HonestStored(timer.Elapsed.TotalMilliseconds);
            else if (status == 0)
                phase.HonestNoAnswer();
            else
                phase.HonestRefusedWith($"{status} {title}");
        }
    }

    /// <summary>A hostile account: the costly recording at its allowed rate, each sent without waiting for the one before.</summary>
    private static async Task HostileAsync(int index, int accounts, HttpClient client, string token, CostlyRecording costly, int perMinute,
        Stopwatch clock, TimeSpan until, FloodPhase phase)
    {
        var sendings = new List<Task>();
        // At 30 a minute this is 2 s; four accounts then start at 0, 0.5, 1 and 1.5 s.
        var every = TimeSpan.FromSeconds(60.0 / perMinute);
        // Spread over the first interval, so the accounts do not send in step.
        for (var next = every * index / accounts; next < until; next += every)
        {
            if (next > clock.Elapsed)
                await Task.Delay(next - clock.Elapsed);
            phase.HostileSending();
            // Not awaited here, so slow answers do not thin out the flood; the task is kept so its
            // answer is still counted before the phase ends.
            sendings.Add(Task.Run(async () =>
            {
                // 429 and 503 keep their title because one status can have several causes; the
                // rest are counted by number alone, and Print looks up the bare "422".
                var (status, title) = await SendAsync(client, token, costly.leaderboardId, costly.claimedCentiseconds, costly.file);
                if (status == 0)
                    phase.HostileNoAnswer();
                else
                    phase.HostileAnswer(status == 429 || status == 503 ? $"{status} {title}" : status.ToString());
            }));
        }
        // Waits for the stragglers, so nothing writes to the phase after it is reported. The
        // request timeout bounds the wait.
        await Task.WhenAll(sendings);
    }

    /// <summary>One sending under a fresh key: its status (0: no answer) and the problem title, if any.</summary>
    private static async Task<(int status, string title)> SendAsync(HttpClient client, string token, string board, long claimed, byte[] file)
    {
        using var request = new HttpRequestMessage(HttpMethod.Post, $"/api/leaderboards/{board}/runs?claimedCentiseconds={claimed}")
        {
            Content = new ByteArrayContent(file),
        };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        // A new key makes each sending a submission of its own; under a repeated key the same
        // recording would pass for a retry.
        request.Headers.Add("Idempotency-Key", Guid.NewGuid().ToString("N"));
        try
        {
            using var response = await client.SendAsync(request);
            int status = (int)response.StatusCode;
            if (status is 200 or 201 or 422)
                return (status, "");
            var text = await response.Content.ReadAsStringAsync();
            try
            {
                using var json = JsonDocument.Parse(text);
                return (status, json.RootElement.TryGetProperty("title", out var title) ? title.GetString() ?? "" : "");
            }
            catch (JsonException)
            {
                return (status, "");
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            // HttpClient reports its timeout as TaskCanceledException, so timeouts and broken
            // connections both end as status 0, which the phases count as unanswered instead of
            // failing the run.
            return (0, "");
        }
    }

    /// <summary>
    /// Returns the tokens in client order, which Task.WhenAll keeps whatever order the answers come
    /// in. Any answer but 201 throws and ends the run.
    /// </summary>
    private static async Task<List<string>> SignUpAsync(List<HttpClient> clients, string prefix)
    {
        using var gate = new SemaphoreSlim(SignUpConcurrency);
        var tokens = await Task.WhenAll(clients.Select(async (client, i) =>
        {
            await gate.WaitAsync();
            try
            {
                var name = $"{prefix}{i + 1:D4}";
                using var response = await client.PostAsJsonAsync("/api/players", new { name });
                if (response.StatusCode != HttpStatusCode.Created)
                    throw new InvalidOperationException($"signing up {name} was answered {(int)response.StatusCode}: {await response.Content.ReadAsStringAsync()}");
                using var json = JsonDocument.Parse(await response.Content.ReadAsStreamAsync());
                return json.RootElement.GetProperty("token").GetString()!;
            }
            finally
            {
                // Released on failure too: WhenAll waits for all sign-ups, and slots lost to
                // failures could leave the waiting ones stuck for good.
                gate.Release();
            }
        }));
        return tokens.ToList();
    }

    private static void Print(LoadOptions options, CostlyRecording costly, FloodPhase idle, FloodPhase flood, int errors, int exit)
    {
        double idle50 = idle.HonestPercentile(0.50), idle95 = idle.HonestPercentile(0.95);
        double flood50 = flood.HonestPercentile(0.50), flood95 = flood.HonestPercentile(0.95);
        static string Answers(IEnumerable<KeyValuePair<string, int>> answers) =>
            string.Join(", ", answers.OrderBy(a => a.Key, StringComparer.Ordinal).Select(a => $"{a.Value} × {a.Key}"));
        foreach (var phase in new[] { idle, flood })
        {
            Console.WriteLine($"""
                  {phase.Name}, {phase.Seconds:F1} s
                  honest: {phase.HonestStoredMilliseconds.Count} stored, submit p50 {phase.HonestPercentile(0.50):F1} ms, p95 {phase.HonestPercentile(0.95):F1} ms; refused {phase.HonestRefused} ({Answers(phase.HonestRefusals)}), {phase.HonestUnanswered} without answer
                  hostile: {phase.HostileSent} sent: {Answers(phase.HostileAnswers)}; {phase.HostileUnanswered} without answer
                  server CPU: {phase.ServerCpuSeconds:F1} s ({phase.ServerCpuSeconds / phase.Seconds:F2} cores)
                """);
        }
        Console.WriteLine($"flood: {errors} server error lines, exit code {exit}");
        Console.WriteLine();
        Console.WriteLine($"| phase | honest submit p50 | × alone | honest p95 | × alone | honest stored / refused | hostile sent / replayed | server CPU (cores) |");
        Console.WriteLine("|---|---|---|---|---|---|---|---|");
        // Both rows are divided by the figures of the phase without flood, so the first shows
        // 1.00. The replayed number is the count of hostile 422 answers, 0 if there were none.
        foreach (var phase in new[] { idle, flood })
            Console.WriteLine($"| {phase.Name} | {phase.HonestPercentile(0.50):F1} ms | {phase.HonestPercentile(0.50) / idle50:F2} | {phase.HonestPercentile(0.95):F1} ms | " +
                $"{phase.HonestPercentile(0.95) / idle95:F2} | {phase.HonestStoredMilliseconds.Count} / {phase.HonestRefused} | " +
                $"{phase.HostileSent} / {phase.HostileAnswers.GetValueOrDefault("422")} | {phase.ServerCpuSeconds / phase.Seconds:F2} |");
        Console.WriteLine();
        // With 20 ms alone, 35 ms under flood gives 1.75× and "met", 45 ms gives 2.25× and
        // "missed". If a phase stored no honest run its median is NaN, which compares false and so
        // reads "missed".
        Console.WriteLine($"flood: honest submit p50 under flood is {flood50 / idle50:F2}× the figure alone (p95 {flood95 / idle95:F2}×); " +
            $"the aim is at most 2×: {(flood50 <= 2 * idle50 ? "met" : "missed")}");
    }
}
