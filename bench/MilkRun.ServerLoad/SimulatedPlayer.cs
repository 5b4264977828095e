using System.Diagnostics;
using System.Net.Http.Headers;
using System.Text.Json;

namespace MilkRun.ServerLoad;

/// <summary>
/// A player who signed up on one server and sends runs back to back, as fast as the server answers: a fresh
/// idempotency key per run, now and then the same run again under its key (a retry after a lost answer) or sent
/// twice at once, and now and then a time the recording does not prove. A 503 or 429 is sent again after its
/// Retry-After, under the same key, as the game's outbox does.
/// </summary>
public sealed class SimulatedPlayer(int index, string playerId, string name, string token, HttpClient server,
    LoadTally tally, LoadOptions options, IReadOnlyList<ShippedRecording[]> byLevel)
{
    /// <summary>Sendings of one run before it is given up (with the run's time limit, this bounds every loop).</summary>
    private const int MaxAttempts = 60;

    private static readonly TimeSpan DefaultWait = TimeSpan.FromSeconds(1);

    private readonly Random _random = new(index);
    private int _runs;

    public int Index { get; } = index;
    public string PlayerId { get; } = playerId;
    public string Name { get; } = name;
    public HttpClient Server { get; } = server;

    /// <summary>Sends runs until <paramref name="stopStarting"/>; sendings already begun finish by <paramref name="giveUp"/>.</summary>
    public async Task RunAsync(TimeSpan stopStarting, TimeSpan giveUp)
    {
        while (tally.Now < stopStarting)
            await SendRunAsync((Index + _runs) % byLevel.Count, giveUp);
    }

    /// <summary>One run of the given level (index into the shipped levels), with whatever retry its number calls for.</summary>
    public async Task SendRunAsync(int levelSlot, TimeSpan giveUp)
    {
        int n = ++_runs;
        var choices = byLevel[levelSlot];
        var recording = choices[_random.Next(choices.Length)];
        // Offset by the player, so the runs sent on purpose are spread over the window rather than all at once.
        bool refuse = (n + Index) % options.RefuseEvery == 0;
        bool race = !refuse && (n + 2 * Index + 1) % options.RaceEvery == 0;
        var run = new SentRun($"p{Index}-r{n}-{Guid.NewGuid().ToString("N")[..16]}", this, recording,
            refuse ? recording.centiseconds + 1 : recording.centiseconds, refuse);
        tally.Runs[run.Key] = run;

        if (race)
        {
            tally.CountRace();
            await Task.WhenAll(SendAsync(run, giveUp), SendAsync(run, giveUp));
            return;
        }
        var status = await SendAsync(run, giveUp);
        if (status == 201 && (n + 3 * Index + 2) % options.RetryEvery == 0)
        {
            tally.CountRetry();
            await SendAsync(run, giveUp);
        }
    }

    /// <summary>Sends the run until it gets an answer that is not "busy" or "too many"; returns that answer's status (0: none).</summary>
    private async Task<int> SendAsync(SentRun run, TimeSpan giveUp)
    {
        var started = tally.Now;
        for (int attempt = 0; attempt < MaxAttempts; attempt++)
        {
            TimeSpan wait;
            var request = new HttpRequestMessage(HttpMethod.Post,
                $"/api/leaderboards/{run.Recording.leaderboardId}/runs?claimedCentiseconds={run.ClaimedCentiseconds}")
            {
                Content = new ByteArrayContent(run.Recording.file),
            };
            request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
            request.Headers.Add("Idempotency-Key", run.Key);
            var timer = Stopwatch.StartNew();
            try
            {
                using var response = await Server.SendAsync(request);
                int status = (int)response.StatusCode;
                double milliseconds = timer.Elapsed.TotalMilliseconds;
                switch (status)
                {
                    case 201 or 200:
                        using (var json = JsonDocument.Parse(await response.Content.ReadAsStreamAsync()))
                            run.Answers.Enqueue((status, json.RootElement.GetProperty("runId").GetString()));
                        if (status == 201)
                            tally.Accepted(started, milliseconds);
                        return status;
                    case 503 or 429:
                        if (status == 503)
                            tally.CountBusy();
                        else
                            tally.CountLimited();
                        wait = response.Headers.RetryAfter?.Delta ?? DefaultWait;
                        break;
                    default:
                        if (status != 422)
                            tally.CountOtherStatus();
                        run.Answers.Enqueue((status, null));
                        return status;
                }
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                // No answer (the connection broke or timed out): the run may or may not be stored; the same key tells.
                tally.CountTransportError();
                wait = DefaultWait;
            }
            finally
            {
                request.Dispose();
            }
            if (tally.Now + wait > giveUp)
                break;
            await Task.Delay(wait);
        }
        run.Unanswered = true;
        return 0;
    }
}
