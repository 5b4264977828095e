using System.Net.Http.Headers;

namespace MilkRun.Desktop.Online;

/// <summary>One request to the leaderboard server, signed with a player's token when there is one: a server that can't be reached or doesn't answer in time is a <see cref="ServerUnreachableException"/>.</summary>
public static class ServerRequests
{
    public static async Task<HttpResponseMessage> SendAsync(HttpClient http, Func<HttpRequestMessage> make, string? token, CancellationToken cancel)
    {
        using var request = make();
        if (token is not null)
            request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        try
        {
            return await http.SendAsync(request, cancel);
        }
        catch (HttpRequestException e)
        {
            throw new ServerUnreachableException($"The leaderboard server at {http.BaseAddress} can't be reached: {e.Message}", e);
        }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new ServerUnreachableException($"The leaderboard server at {http.BaseAddress} did not answer in time.", e);
        }
    }
}
