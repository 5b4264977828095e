using System.Text.Json;
using MilkRun.Game.Files;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Online;

/// <summary>
/// The player's accounts on leaderboard servers, one per server address, in the data folder. The file holds each
/// account's secret token, so it is written atomically and readable by its owner only, and the token is never
/// logged or shown.
/// </summary>
public sealed class OnlineProfile(string path)
{
    public const string FILE_NAME = "online-profile.json";

    /// <summary>Bytes: a profile of a few accounts is under a kilobyte; a larger file than this is damaged.</summary>
    public const int MAX_BYTES = 256 * 1024;

    private bool _toldGone;

    public string Path { get; } = path;

    private sealed record Stored(Dictionary<string, ServerAccount> accounts);

    public ServerAccount? Find(Uri server, Engine.ILog log) => Read(log).GetValueOrDefault(Key(server));

    public void Save(Uri server, ServerAccount account, Engine.ILog log) => Change(log, accounts => accounts[Key(server)] = account);

    public void Forget(Uri server, Engine.ILog log) => Change(log, accounts => accounts.Remove(Key(server)));

    private void Change(Engine.ILog log, Action<Dictionary<string, ServerAccount>> change)
    {
        var accounts = Read(log);
        change(accounts);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            GameFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(new Stored(accounts)), ownerOnly: true, remember: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online profile {Path} can't be written ({e.Message}); the next run signs in again.");
        }
    }

    private Dictionary<string, ServerAccount> Read(Engine.ILog log)
    {
        var read = GameFile.Read(Path, MAX_BYTES, remember: true, ownerOnly: true);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing when read.Bytes is null:
                return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
            case ReadOutcome.Missing:
                if (!_toldGone)
                    log.Warning($"The online profile {Path} has gone since this run read or wrote it; its accounts are kept and written back at the next sign-in or when the program ends.");
                _toldGone = true;
                break;
            case ReadOutcome.TooLarge:
                return Damaged(log, read.Reason);
            case ReadOutcome.Unreadable or ReadOutcome.NotAFile:
                // Not written over either: it may hold the token of an account on another server.
                if (read.IsNew)
                    log.Warning($"The online profile {Path} can't be read ({read.Reason}); it is left as it is, so an account made now lasts this run only.");
                return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(read.Bytes);
            var good = new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
            foreach (var (server, account) in stored?.accounts ?? [])
            {
                if (account is { playerId.Length: > 0, token.Length: > 0, name.Length: > 0 })
                    good[server] = account;
            }
            return good;
        }
        catch (JsonException e)
        {
            return Damaged(log, e.Message);
        }
    }

    private Dictionary<string, ServerAccount> Damaged(Engine.ILog log, string why)
    {
        // Set aside, not written over: it may hold the token of an account on another server.
        try
        {
            var aside = DamagedFile.SetAside(Path, DateTime.UtcNow);
            log.Warning($"The online profile {Path} is damaged ({why}); kept it as {aside}. Signing in again makes a new one.");
        }
        catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
        {
            GameFile.Keep(Path, "it is damaged and can't be set aside");
            log.Warning($"The online profile {Path} is damaged ({why}) and can't be set aside: {moving.Message}");
        }
        return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
    }

    /// <summary>
    /// Takes others' permissions off a profile an older build left readable by every user (the token's file must
    /// be the owner's alone); says so in the log.
    /// </summary>
    public static void MendMode(string path, Engine.ILog log)
    {
        try
        {
            if (GameFile.MakeOwnerOnly(path))
                log.Warning($"The online profile {path} was readable by other users; it is now readable by its owner only.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online profile {path} is readable by other users and its permissions can't be changed: {e.Message}");
        }
    }

    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Path).TrimEnd('/');
}
