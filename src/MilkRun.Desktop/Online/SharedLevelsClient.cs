/*
 * Talks to a level-sharing server over one HttpClient. The public methods build a request, and
 * SendAsync passes it to ServerRequests, which adds the bearer token when there is one and turns
 * connection failures and timeouts into ServerUnreachableException. A good answer is then parsed
 * by ReadAsync or taken as raw bytes, while other statuses become an exception through
 * NotNowAsync, except in PublishAsync, which returns a 4xx answer as an outcome. List pages are
 * the only state kept between calls, held with their ETags until the server sends a newer copy.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json;

namespace MilkRun.Desktop.Online;

/// <summary>
/// The server's shared levels: pages of the list (asked again with the page's ETag, so an unchanged page costs
/// no body), a level's file, its like, report and plays, and publishing. "Not now" answers (no network, 5xx)
/// are a <see cref="ServerUnreachableException"/>, as for the board client.
/// </summary>
public sealed class SharedLevelsClient : IDisposable
{
    // A publication waits for the server's search, a few seconds of it.
    private static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(60);

    private readonly HttpClient _http;
    /// <summary>
    /// Last page and ETag per request key, guarded by locking the dictionary itself because calls
    /// may overlap. Entries are replaced but never removed, so it grows with each distinct order,
    /// cursor and count asked for.
    /// </summary>
    private readonly Dictionary<string, (string etag, SharedLevelPage page)> _pages = new(StringComparer.Ordinal);

    public SharedLevelsClient(Uri server, HttpMessageHandler? handler = null)
    {
        Server = server;
        // Disposing the client also disposes a handler passed in, so the caller must not go on
        // using that handler elsewhere.
        _http = handler is null ? new HttpClient() : new HttpClient(handler);
        _http.BaseAddress = server;
        // Running out this time cancels the send without the caller's token being cancelled, which
        // is how ServerRequests tells a slow server from a caller that gave up.
        _http.Timeout = RequestTimeout;
        _http.DefaultRequestHeaders.UserAgent.Add(new ProductInfoHeaderValue("MilkRun", "1"));
    }

    public Uri Server { get; }

    /// <param name="order">"newest", "played" or "rated".</param>
    public async Task<SharedLevelPage> PageAsync(string order, string? after, int count, string? token, CancellationToken cancel = default)
    {
        string path = $"api/shared-levels?order={Uri.EscapeDataString(order)}&count={count}" + (after is null ? "" : "&after=" + Uri.EscapeDataString(after));
        // Signed and unsigned answers to one path are kept apart: "newest" with a count of 20
        // gives "api/shared-levels?order=newest&count=20|signed" with a token, and the same ending
        // in "|" without one. The token itself stays out of the key.
        string key = path + "|" + (token is null ? "" : "signed");
        using var response = await SendAsync(() =>
        {
            var request = new HttpRequestMessage(HttpMethod.Get, path);
            // The lock covers only the lookup, as it can't be held across an await. The tag goes
            // back exactly as it was stored, weak prefix included.
            lock (_pages)
                if (_pages.TryGetValue(key, out var known))
                    request.Headers.TryAddWithoutValidation("If-None-Match", known.etag);
            return request;
        }, token, cancel);
        // A 304 has no body and doesn't count as a success status, so it must be handled before
        // the check below. The cached object itself is returned, so callers must not alter its
        // levels array.
        if (response.StatusCode == HttpStatusCode.NotModified)
            lock (_pages)
                if (_pages.TryGetValue(key, out var known))
                    return known.page;
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        var page = await ReadAsync<SharedLevelPage>(response, cancel);
        // Stored only once the body has parsed, so an unreadable answer never replaces a good
        // page; a page without an ETag is not kept.
        if (response.Headers.ETag is { } etag)
            lock (_pages)
                _pages[key] = (etag.ToString(), page);
        return page;
    }

    /// <summary>A level's file, exactly its bytes.</summary>
    public async Task<byte[]> FileAsync(string id, CancellationToken cancel = default)
    {
        // Sent without a token. The bytes are not checked against the id here;
        // SharedLevelCache.Keep does that before storing them.
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Get, $"api/shared-levels/{Uri.EscapeDataString(id)}/file"), null, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        return await response.Content.ReadAsByteArrayAsync(cancel);
    }

    /// <summary>Counts the signed-in player's play of a level (once a player).</summary>
    public Task<long> CountPlayAsync(string token, string id, CancellationToken cancel = default) => CountAsync(token, $"api/shared-levels/{Uri.EscapeDataString(id)}/plays", cancel);

    /// <summary>The player's like (once a player); the level's likes after.</summary>
    public Task<long> LikeAsync(string token, string id, CancellationToken cancel = default) => CountAsync(token, $"api/shared-levels/{Uri.EscapeDataString(id)}/like", cancel);

    /// <summary>
    /// Any success status will do and its body is ignored; a 4xx is thrown just like a 5xx, unlike
    /// in PublishAsync.
    /// </summary>
    public async Task ReportAsync(string token, string id, string reason, CancellationToken cancel = default)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, $"api/shared-levels/{Uri.EscapeDataString(id)}/reports")
        {
            Content = JsonContent.Create(new { reason }),
        }, token, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
    }

    /// <summary>Takes the player's own level off the lists.</summary>
    public async Task UnpublishAsync(string token, string id, CancellationToken cancel = default)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Delete, $"api/shared-levels/{Uri.EscapeDataString(id)}"), token, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
    }

    /// <summary>Publishes a level file with the player's winning recording of it; a refusal is an outcome, not an exception.</summary>
    public async Task<PublishOutcome> PublishAsync(string token, string title, byte[] file, byte[] clear, CancellationToken cancel = default)
    {
        // The property names are the JSON field names the server receives, so renaming a local
        // changes the request. Base64 adds a third: 300 bytes travel as 400 characters.
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, "api/shared-levels")
        {
            Content = JsonContent.Create(new { title, file = Convert.ToBase64String(file), clear = Convert.ToBase64String(clear) }),
        }, token, cancel);
        // Both statuses carry the level in the body. This test has to precede the 4xx range, since
        // Conflict is 409 and would otherwise be reported as a refusal.
        if (response.StatusCode is HttpStatusCode.Created or HttpStatusCode.Conflict)
            return new PublishOutcome(await ReadAsync<SharedLevelInfo>(response, cancel), response.StatusCode == HttpStatusCode.Conflict, null, []);
        if ((int)response.StatusCode is >= 400 and < 500)
        {
            // With no readable problem body the status stands in, as in "The server answered
            // 413.", and the error list is empty rather than null.
            var problem = await ProblemAsync(response, cancel);
            return new PublishOutcome(null, false, problem?.detail ?? $"The server answered {(int)response.StatusCode}.", problem?.errors ?? []);
        }
        throw await NotNowAsync(response, cancel);
    }

    public void Dispose() => _http.Dispose();

    private async Task<long> CountAsync(string token, string path, CancellationToken cancel)
    {
        using var response = await SendAsync(() => new HttpRequestMessage(HttpMethod.Post, path), token, cancel);
        if (!response.IsSuccessStatusCode)
            throw await NotNowAsync(response, cancel);
        return (await ReadAsync<CountBody>(response, cancel)).count;
    }

    /// <summary>
    /// A body that is malformed JSON or the literal null ends as ServerUnreachableException, so
    /// callers never get a null result.
    /// </summary>
    private static async Task<T> ReadAsync<T>(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<T>(cancel) ?? throw new ServerUnreachableException("The server's answer could not be read.");
        }
        catch (JsonException e)
        {
            throw new ServerUnreachableException("The server's answer could not be read.", e);
        }
    }

    private Task<HttpResponseMessage> SendAsync(Func<HttpRequestMessage> make, string? token, CancellationToken cancel) =>
        ServerRequests.SendAsync(_http, make, token, cancel);

    /// <summary>
    /// Null when the body is empty or isn't JSON, such as a proxy's HTML page, so that a failure to
    /// read the explanation doesn't hide the status being reported.
    /// </summary>
    private static async Task<ProblemBody?> ProblemAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        try
        {
            return await response.Content.ReadFromJsonAsync<ProblemBody>(cancel);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers write "throw await" and the
    /// compiler sees the path end there. The server's detail is cut to 300 characters; without one
    /// the text is the status, such as "503 Service Unavailable".
    /// </summary>
    private async Task<ServerUnreachableException> NotNowAsync(HttpResponseMessage response, CancellationToken cancel)
    {
        var detail = (await ProblemAsync(response, cancel))?.detail;
        return new($"The server at {Server} answered: {(detail is { Length: > 0 } d ? (d.Length > 300 ? d[..300] : d) : $"{(int)response.StatusCode} {response.ReasonPhrase}")}");
    }

    private sealed record CountBody(long count);
    private sealed record ProblemBody(string? title, string? detail, string[]? errors);
}
