using System.Net;

namespace MilkRun.Desktop.Online;

/// <summary>
/// The leaderboard server's address. Plain HTTP carries the player's token readable by anyone on the way, so it is
/// taken only for this machine (loopback) unless the player says otherwise; anywhere else needs HTTPS.
/// </summary>
public static class ServerAddress
{
    /// <summary>The parsed address, or throws with a sentence for the player.</summary>
    /// <exception cref="OptionsException">The text is not an http(s) address, or is plain HTTP to another host.</exception>
    public static Uri Parse(string text, bool allowInsecure)
    {
        if (!Uri.TryCreate(text.Trim(), UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https")
            || !string.IsNullOrEmpty(uri.UserInfo) || !string.IsNullOrEmpty(uri.Query) || !string.IsNullOrEmpty(uri.Fragment))
            throw new OptionsException($"--server: \"{text}\" is not a server address such as https://example.org or http://127.0.0.1:5281");
        if (uri.Scheme == "http" && !IsLoopback(uri) && !allowInsecure)
            throw new OptionsException($"--server: {uri.Host} is not this machine, so plain HTTP would send the player's token in the clear; use https:// (or --allow-insecure-server)");
        // Requests are made relative to it, so it must end in '/'.
        return uri.AbsolutePath.EndsWith('/') ? uri : new Uri(uri + "/");
    }

    public static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.Host.Trim('[', ']'), out var address) && IPAddress.IsLoopback(address));
}
