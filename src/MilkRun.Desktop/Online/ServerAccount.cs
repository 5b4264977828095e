namespace MilkRun.Desktop.Online;

/// <summary>A player's account on a server. The token is the secret: it is kept in the profile file only.</summary>
public sealed record ServerAccount(string playerId, string name, string token)
{
    // Records print their members; the token must never reach a log line by way of an interpolated account.
    public override string ToString() => $"{name} ({playerId})";
}
