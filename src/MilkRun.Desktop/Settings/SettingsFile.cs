using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using MilkRun.Engine;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Desktop.Settings;

/// <summary>
/// Reads and writes the settings file. Written whole to a temporary file and renamed over the old one, so a crash
/// leaves the old settings or the new. A file that is not settings is set aside as NAME.damaged-TIMESTAMP and the
/// defaults are used, with one warning; a missing file gives the defaults silently.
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
        byte[] bytes;
        try
        {
            if (!File.Exists(path))
                return new GameSettings();
            var info = new FileInfo(path);
            if (info.Length > MaxBytes)
                return Damaged($"it is more than {MaxBytes} bytes");
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"Settings file {path} could not be read ({e.Message.TrimEnd('.')}); using the default settings.");
            return new GameSettings();
        }
        try
        {
            var settings = JsonSerializer.Deserialize<GameSettings>(bytes, Json);
            return settings is null ? Damaged("it holds no settings") : settings.Checked;
        }
        catch (JsonException e)
        {
            return Damaged(e.Message.TrimEnd('.'));
        }
    }

    /// <summary>Writes the settings; a failure is logged and the game carries on with them in memory.</summary>
    public bool Save(GameSettings settings)
    {
        try
        {
            Directory.CreateDirectory(folder);
            AtomicFile.WriteAllBytes(path, JsonSerializer.SerializeToUtf8Bytes(settings.Checked, Json));
            return true;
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
