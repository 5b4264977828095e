using System.Text.Json;

namespace MilkRun.Desktop.Services;

/// <summary>
/// The local game-services profile: the name of the player who last signed in, kept in the data folder so the
/// next run's silent sign-in succeeds. A missing or unreadable file means nobody has signed in.
/// </summary>
public sealed class LocalProfile(string path)
{
    public const string FILE_NAME = "game-services-profile.json";

    private sealed record Stored(string? player);

    public string Path { get; } = path;

    /// <summary>The remembered player, or null when there is none or the file does not hold a good name.</summary>
    public string? Read(Engine.ILog log)
    {
        if (!File.Exists(Path))
            return null;
        try
        {
            var stored = JsonSerializer.Deserialize<Stored>(File.ReadAllText(Path));
            // Only the shape: the player's times are kept under the name, even one the font can't draw.
            if (stored?.player is { } name && PlayerNameRule.CheckShape(name, out var good) is null)
                return good;
            log.Warning($"The game-services profile {Path} holds no good player name; nobody is signed in.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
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
            File.WriteAllText(Path, JsonSerializer.Serialize(new Stored(player)));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The game-services profile {Path} can't be written ({e.Message}); the next run will ask again.");
        }
    }
}
