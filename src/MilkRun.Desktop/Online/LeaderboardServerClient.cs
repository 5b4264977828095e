using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace MilkRun.Desktop.Online;

/// <summary>
/// The leaderboard server's HTTP API. Every call is asynchronous and is made off the frame thread; an answer that
/// means "not now" (no network, 5xx, 429) is a <see cref="ServerUnreachableException"/> or a
/// <see cref="SubmitOutcome.TryLater"/>, never a refusal, so nothing is thrown away for a passing fault.
/// </summary>
public sealed class LeaderboardServerClient : IDisposable
{
    public const string IDEMPOTENCY_HEADER = "Idempotency-Key";

    // Long enough for a busy server to replay a run, short enough that a dead one is noticed.
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(20);

    private readonly HttpClient _http;

    public LeaderboardServerClient(Uri server, HttpMessageHandler? handler = null)
    {
        Server = server;
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = server;
        _http.Timeout = RequestTimeout;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("MilkRun", "1"));
    }

    public Uri Server { get; }

    /// <summary>Makes an account; the account, or null and the server's reason (a name taken or refused).</summary>
    public async Task<(ServerAccount? account, string? refusal)> SignUpAsync(string name, CancellationToken cancel = default)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "api/players")
        {
            Content = JsonContent.Create(new { name }),
        }, null, cancel);
        if (response.StatusCode is HttpStatusCode.Created or HttpStatusCode.OK)
        {
            var body = await response.Content.ReadFromJsonAsync<SignUpBody>(cancel) ?? throw Unreadable();
            return (new ServerAccount(body.playerId, body.name, body.token), null);
        }
        if (response.StatusCode is HttpStatusCode.Conflict or HttpStatusCode.BadRequest)
            return (null, await DetailAsync(response, cancel));
        throw await NotNowAsync(response, cancel);
    }

    /// <summary>The account a token belongs to, or null when the server does not know it.</summary>
    public async Task<ServerAccount?> SignInAsync(string token, CancellationToken cancel = default)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, "api/players/me"), token, cancel);
        if (response.StatusCode == HttpStatusCode.Unauthorized)
            return null;
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        var body = await response.Content.ReadFromJsonAsync<PlayerBody>(cancel) ?? throw Unreadable();
        return new ServerAccount(body.playerId, body.name, token);
    }

    /// <summary>Sends a run; never throws for the network or the server, the outcome says what to do next.</summary>
    public async Task<SubmitResult> SubmitAsync(string token, string leaderboardId, long claimedCentiseconds, byte[] recording,
        string idempotencyKey, CancellationToken cancel = default)
    {
        try
        {
            using var response = await SendAsync(() =>
            {
                var request = new HttpRequestMessage(HttpMethod.Post,
                    $"api/leaderboards/{Uri.EscapeDataString(leaderboardId)}/runs?claimedCentiseconds={claimedCentiseconds}")
                {
                    Content = new ByteArrayContent(recording),
                };
                request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/octet-stream");
                request.Headers.Add(IDEMPOTENCY_HEADER, idempotencyKey);
                return request;
            }, token, cancel);
            if (response.IsSuccessStatusCode)
            {
                var body = await response.Content.ReadFromJsonAsync<RunBody>(cancel) ?? throw Unreadable();
                return new SubmitResult(SubmitOutcome.Accepted, "", body.rank, body.best);
            }
            var detail = await DetailAsync(response, cancel);
            // 401: the account is gone or the token wrong; 4xx other than 408/429: this sending can never succeed.
            if ((int)response.StatusCode is >= 400 and < 500 and not 408 and not 429)
                return new SubmitResult(SubmitOutcome.Refused, detail);
            return new SubmitResult(SubmitOutcome.TryLater, detail, retryAfter: response.Headers.RetryAfter?.Delta);
        }
        catch (ServerUnreachableException e)
        {
            return new SubmitResult(SubmitOutcome.TryLater, e.Message);
        }
    }

    /// <summary>The fastest players of a board.</summary>
    public Task<List<ServerEntry>> TopAsync(string leaderboardId, int count, CancellationToken cancel = default) =>
        EntriesAsync($"api/leaderboards/{Uri.EscapeDataString(leaderboardId)}?top={count}", null, cancel);

    /// <summary>The page of a board around the signed-in player; empty when they have no time there.</summary>
    public Task<List<ServerEntry>> AroundAsync(string token, string leaderboardId, int reach, CancellationToken cancel = default) =>
        EntriesAsync($"api/leaderboards/{Uri.EscapeDataString(leaderboardId)}/around-me?reach={reach}", token, cancel);

    /// <summary>A stored run's recording, to race it as a ghost.</summary>
    public async Task<byte[]> RecordingAsync(string runId, CancellationToken cancel = default)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"api/runs/{Uri.EscapeDataString(runId)}/recording"), null, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        return await response.Content.ReadAsByteArrayAsync(cancel);
    }

    public void Dispose() => _http.Dispose();

    private async Task<List<ServerEntry>> EntriesAsync(string path, string? token, CancellationToken cancel)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, path), token, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        try
        {
            return await response.Content.ReadFromJsonAsync<List<ServerEntry>>(cancel) ?? [];
        }
        catch (JsonException e)
        {
            throw new ServerUnreachableException("The server's answer could not be read.", e);
        }
    }

    private Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, string? token, CancellationToken cancel) =>
        ServerRequests.SendAsync(_http, make, token, cancel);

    private static async Task<string> DetailAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            var problem = await response.Content.ReadFromJsonAsync<ProblemBody>(cancel);
            if (problem?.detail is { Length: > 0 } detail)
                return detail.Length > 300 ? detail[..300] : detail;
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
        }
        return $"The server answered {(int)response.StatusCode} {response.ReasonPhrase}.";
    }

    private async Task<ServerUnreachableException> NotNowAsync(HttpResponseMessage response, CancellationToken cancel) =>
        new($"The leaderboard server at {Server} answered: {await DetailAsync(response, cancel)}");

    private static ServerUnreachableException Unreadable() => new("The server's answer could not be read.");

    private sealed record SignUpBody(string playerId, string name, string token);
    private sealed record PlayerBody(string playerId, string name);
    private sealed record RunBody(string runId, long centiseconds, bool best, long? rank);
    private sealed record ProblemBody(string? title, string? detail);
}
