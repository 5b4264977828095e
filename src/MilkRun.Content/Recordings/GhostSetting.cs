using MilkRun.Engine;
using MilkRun.Game.Files;

namespace MilkRun.Content.Recordings;

/// <summary>
/// Whether a level brings the ghost of the player's best run: one switch, off until the player turns it on,
/// kept in its own small file ("recordings/ghost.setting") so the save files keep their format. The level menu's
/// switch and a settings screen both bind to <see cref="For"/>(engine): read <see cref="RaceGhost"/>, set it, and
/// listen to <see cref="Changed"/> to follow a change made elsewhere.
/// </summary>
public sealed class GhostSetting
{
    public const string FILE = "ghost.setting";
    private const string On = "race-ghost: on";
    private const string Off = "race-ghost: off";

    /// <summary>Bytes: the file holds one short line; anything longer is not a setting.</summary>
    private const int MAX_BYTES = 1024;

    private readonly DataFolder _dataFolder;
    private readonly ILog _log;
    private bool? _raceGhost;

    public GhostSetting(DataFolder dataFolder, ILog log)
    {
        _dataFolder = dataFolder;
        _log = log;
    }

    /// <summary>The engine's one setting, made on first use.</summary>
    public static GhostSetting For(Engine.Engine engine) =>
        engine.Services.GetOrAdd(() => new GhostSetting(engine.DataFolder, engine.Log));

    /// <summary>Raised after the switch changed, with its new position.</summary>
    public event Action<bool>? Changed;

    /// <summary>Race the ghost of the best run; saved at once when set.</summary>
    public bool RaceGhost
    {
        get => _raceGhost ??= Read();
        set
        {
            if (value == RaceGhost)
                return;
            _raceGhost = value;
            Write(value);
            Changed?.Invoke(value);
        }
    }

    private string PathOfFile => Path.Combine(_dataFolder.Path, RecordingStore.FOLDER, FILE);

    private bool Read()
    {
        try
        {
            var read = GameFile.Read(PathOfFile, MAX_BYTES, remember: true);
            if (read.IsKept)
                _log.Warning("The ghost setting " + PathOfFile + " could not be read (" + read.Reason + "); the ghost stays off, and the file is not saved over in this run.");
            string? text = read.Outcome == ReadOutcome.Read ? System.Text.Encoding.UTF8.GetString(read.Bytes!).Trim() : null;
            if (read.Outcome == ReadOutcome.TooLarge || (text is not null && text != On && text != Off))
                _log.Warning("The ghost setting " + PathOfFile + " holds no setting; the ghost stays off until it is switched.");
            return text == On;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderUnavailableException)
        {
            _log.Warning("The ghost setting could not be read (" + e.Message + "); the ghost stays off.");
            return false;
        }
    }

    private void Write(bool value)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(PathOfFile)!);
            GameFile.Write(PathOfFile, System.Text.Encoding.UTF8.GetBytes((value ? On : Off) + "\n"), remember: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or DataFolderUnavailableException)
        {
            _log.Error("The ghost setting was not saved: " + e.Message);
        }
    }
}
