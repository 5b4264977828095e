/*
 * Keeps signed-in server accounts in one JSON file, looked up by a key made from the server's
 * address. Nothing is cached: a lookup reads the whole file, and a change reads it, edits the
 * dictionary and writes everything back. Missing, damaged or unreadable content comes back as an
 * empty dictionary, and I/O failures are logged rather than thrown, so callers see only an account
 * or null.
 */
using System.Text.Json;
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

    public string Path { get; } = path;

    /// <summary>
    /// The parameter name is also the JSON property name; renamed, existing files would read as
    /// holding no accounts.
    /// </summary>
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
            // GetFullPath gives a bare file name a directory to create.
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
            AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(new Stored(accounts)));
            // SetUnixFileMode throws PlatformNotSupportedException on Windows, which the catch
            // below does not take.
            if (!OperatingSystem.IsWindows())
                File.SetUnixFileMode(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online profile {Path} can't be written ({e.Message}); the next run signs in again.");
        }
    }

    private Dictionary<string, ServerAccount> Read(Engine.ILog log)
    {
        if (!File.Exists(Path))
            return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllBytes(Path));
            var good = new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
            foreach (var (server, account) in stored?.accounts ?? [])
            {
                // A null or incomplete entry is skipped, and since Change writes back what is read
                // here, the next save drops it from the file too.
                if (account is { playerId.Length: > 0, token.Length: > 0, name.Length: > 0 })
                    good[server] = account;
            }
            return good;
        }
        catch (JsonException e)
        {
            // Set aside, not written over: it may hold the token of an account on another server.
            try
            {
                // This must come before the empty dictionary is returned, because Change then
                // writes to the same path.
                var aside = DamagedFile.SetAside(Path, DateTime.UtcNow);
                log.Warning($"The online profile {Path} is damaged ({e.Message}); kept it as {aside}. Signing in again makes a new one.");
            }
            catch (Exception moving) when (moving is IOException or UnauthorizedAccessException)
            {
                log.Warning($"The online profile {Path} is damaged ({e.Message}) and can't be set aside: {moving.Message}");
            }
            return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The online profile {Path} can't be read ({e.Message}); signing in again makes a new one.");
            return new Dictionary<string, ServerAccount>(StringComparer.Ordinal);
        }
    }

    /// <summary>
    /// Query and fragment are dropped and trailing slashes trimmed, so paths /board/ and /board
    /// share one account.
    /// </summary>
    private static string Key(Uri server) => server.GetLeftPart(UriPartial.Path).TrimEnd('/');
}
