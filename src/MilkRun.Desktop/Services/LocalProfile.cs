using System.Text.Json;
using MilkRun.Game.Files;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The local game-services profile: the name of the player who last signed in, kept in the data folder so the
/// next run's silent sign-in succeeds. A missing or unreadable file means nobody has signed in; one that can't be
/// read is not written over in that run.
/// </summary>
public sealed class LocalProfile(string path)
{
    public const string FILE_NAME = "game-services-profile.json";

    /// <summary>Bytes: the file holds one name; a larger one holds none.</summary>
    private const int MAX_BYTES = 64 * 1024;

    private sealed record Stored(string? player);

    public string Path { get; } = path;

    /// <summary>The remembered player, or null when there is none or the file does not hold a good name.</summary>
    public string? Read(Engine.ILog log)
    {
        var read = GameFile.Read(Path, MAX_BYTES, remember: true);
        if (read.Outcome == ReadOutcome.Missing)
            return null;
        if (read.Bytes is not { } bytes)
        {
            // Left as it is for the run (a pipe, another owner's file): a sign-in now lasts this run only.
            log.Warning($"The game-services profile {Path} can't be read ({read.Reason}); nobody is signed in.");
            return null;
        }
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(bytes);
            // Only the shape: the player's times are kept under the name, even one the font can't draw.
            if (stored?.player is { } name && PlayerNameRule.CheckShape(name, out var good) is null)
                return good;
            log.Warning($"The game-services profile {Path} holds no good player name; nobody is signed in.");
        }
        catch (JsonException e)
        {
            log.Warning($"The game-services profile {Path} can't be read ({e.Message}); nobody is signed in.");
        }
        return null;
    }

    public void Write(string player, Engine.ILog log)
    {
        try
        {
            var directory = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path));
            if (!string.IsNullOrEmpty(directory))
                Directory.CreateDirectory(directory);
            GameFile.Write(Path, JsonSerializer.SerializeToUtf8Bytes(new Stored(player)), remember: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The game-services profile {Path} can't be written ({e.Message}); the next run will ask again.");
        }
    }
}
