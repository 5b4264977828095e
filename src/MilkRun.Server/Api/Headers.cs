namespace MilkRun.Server.Api;

public static class Headers
{
    /// <summary>The client's own key for one submission; a retry sends the same key and stores nothing new.</summary>
    public const string IDEMPOTENCY_KEY = "Idempotency-Key";

    /// <summary>Whether a key is one a client may send: 1 to 64 letters, digits, '-' or '_'.</summary>
    public static bool IsValidKey(string? key) =>
        key is { Length: > 0 and <= 64 } && key.All(c => char.IsAsciiLetterOrDigit(c) || c is '-' or '_');
}
