namespace MilkRun.Game.Files;

/// <summary>
/// A write refused because the file could not be read earlier in this run: writing over it could lose what it
/// holds (another server's account, a faster run, settings).
/// </summary>
public sealed class KeptFileException(string path, string reason)
    : IOException($"it could not be read ({reason}), so it is left as it is for the rest of this run")
{
    public string Path { get; } = path;
}
