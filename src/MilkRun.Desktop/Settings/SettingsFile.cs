using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using MilkRun.Engine;
using MilkRun.Game.Files;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// Reads and writes the settings file. Written whole to a temporary file and renamed over the old one, so a crash
/// leaves the old settings or the new. A file that is not settings is set aside as NAME.damaged-TIMESTAMP and the
/// defaults are used, with one warning; a missing file gives the defaults silently. One that can't be read (or is
/// no regular file) gives the defaults with one warning and is not saved over in this run.
/// </summary>
public sealed class SettingsFile(string folder, ILog log, IClock clock)
{
    public const string FileName = "settings.json";

    /// <summary>What a damaged file is renamed to: its name, this text and a timestamp, as a damaged save is.</summary>
    public const string DamagedSuffix = DamagedFile.SUFFIX;

    /// <summary>No settings file is anywhere near this large; a larger one is damaged without being read.</summary>
    public const int MaxBytes = 64 * 1024;

    private static readonly JsonSerializerOptions Json = new()
    {
        WriteIndented = true,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Skip,
    };

    public string path => Path.Combine(folder, FileName);

    public GameSettings Load()
    {
        var read = GameFile.Read(path, MaxBytes, remember: true);
        switch (read.Outcome)
        {
            case ReadOutcome.Missing:
                return new GameSettings();
            case ReadOutcome.TooLarge:
                return Damaged($"it is more than {MaxBytes} bytes");
            case ReadOutcome.Unreadable or ReadOutcome.NotAFile:
                log.Warning($"Settings file {path} could not be read ({read.Reason}); using the default settings, and not saving over it in this run.");
                return new GameSettings();
        }
        try
        {
            var settings = JsonSerializer.Deserialize<GameSettings>(read.Bytes, Json);
            return settings is null ? Damaged("it holds no settings") : settings.Checked;
        }
        catch (JsonException e)
        {
            return Damaged(e.Message.TrimEnd('.'));
        }
    }

    /// <summary>
    /// Writes the settings; a failure is logged and the game carries on with them in memory. A file that could
    /// not be read at the start is left as it is (the start said so).
    /// </summary>
    public bool Save(GameSettings settings)
    {
        try
        {
            Directory.CreateDirectory(folder);
            GameFile.Write(path, JsonSerializer.SerializeToUtf8Bytes(settings.Checked, Json), remember: true);
            return true;
        }
        catch (KeptFileException)
        {
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Settings file {path} could not be written: {e.Message}");
            return false;
        }
    }

    private GameSettings Damaged(string why)
    {
        string where;
        try
        {
            where = "Kept it as " + DamagedFile.SetAside(path, clock.Now) + ".";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            where = "It could not be set aside (" + e.Message.TrimEnd('.') + ").";
        }
        log.Warning($"Settings file {path} is damaged ({why}). {where} Using the default settings.");
        return new GameSettings();
    }
}
