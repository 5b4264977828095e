namespace MilkRun.Engine;

/// <summary>
/// The per-user data folder: the platform's local application data folder plus "MilkRun", or a
/// folder given explicitly. Created when first asked for.
/// </summary>
public sealed class DataFolder
{
    public const string AppFolderName = "MilkRun";

    private readonly string? _override;
    private string? _resolved;

    public DataFolder(string? overridePath = null) => _override = overridePath;

    /// <summary>The folder's full path, created if missing.</summary>
    /// <exception cref="DataFolderUnavailableException">No such folder can be found on this machine.</exception>
    public string Path
    {
        get
        {
            if (_resolved is not null)
                return _resolved;
            var path = _override is not null ? System.IO.Path.GetFullPath(_override) : DefaultPath();
            try
            {
                Directory.CreateDirectory(path);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new DataFolderUnavailableException($"The data folder \"{path}\" cannot be created: {e.Message}", e);
            }
            return _resolved = path;
        }
    }

    /// <summary>Where the platform keeps per-user application data, plus the game's folder name.</summary>
    public static string DefaultPath(Func<string, string?>? environment = null, OSPlatform? platform = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var os = platform ?? CurrentPlatform();
        string? root = os switch
        {
            OSPlatform.Windows => NonEmpty(environment("LOCALAPPDATA")),
            OSPlatform.MacOS => NonEmpty(environment("HOME")) is { } home ? System.IO.Path.Combine(home, "Library", "Application Support") : null,
            _ => NonEmpty(environment("XDG_DATA_HOME")) is { } xdg && System.IO.Path.IsPathRooted(xdg)
                ? xdg
                : NonEmpty(environment("HOME")) is { } h ? System.IO.Path.Combine(h, ".local", "share") : null,
        };
        if (root is null)
            throw new DataFolderUnavailableException(os switch
            {
                OSPlatform.Windows => "No per-user data folder: LOCALAPPDATA is not set. Pass --data-dir DIR.",
                _ => "No per-user data folder: HOME is not set. Pass --data-dir DIR.",
            });
        return System.IO.Path.Combine(root, AppFolderName);
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;

    private static OSPlatform CurrentPlatform() =>
        OperatingSystem.IsWindows() ? OSPlatform.Windows : OperatingSystem.IsMacOS() ? OSPlatform.MacOS : OSPlatform.Linux;

    /// <summary>The platform families whose data-folder rules differ.</summary>
    public enum OSPlatform
    {
        Linux,
        Windows,
        MacOS,
    }
}
