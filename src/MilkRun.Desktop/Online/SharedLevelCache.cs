using System.Security.Cryptography;
using MilkRun.Content.Levels;
using MilkRun.Game.Files;

namespace MilkRun.Desktop.Online;

/// <summary>
/// Downloaded shared levels, one file per level in the data folder under its hash. A file is checked against its
/// name's hash on every load, so a file changed or damaged on disk is never played as the level it names.
/// </summary>
public sealed class SharedLevelCache(string dataFolder)
{
    public const string FOLDER = "shared-levels";

    /// <summary>The largest cached file read: the server's bound for a shared level's file, with room.</summary>
    public const long MAX_FILE_BYTES = 256 * 1024;

    public string Folder => Path.Combine(dataFolder, FOLDER);

    public string PathOf(string id) => Path.Combine(Folder, id + ".level");

    /// <summary>Keeps a downloaded file when its bytes are the level the id names; false (nothing kept) when they are not.</summary>
    public bool Keep(string id, byte[] bytes)
    {
        if (!IsId(id) || Hash(bytes) != id)
            return false;
        Directory.CreateDirectory(Folder);
        GameFile.Write(PathOf(id), bytes);
        return true;
    }

    /// <summary>The cached level, or null when it is not here, does not match its hash or does not read.</summary>
    public LevelFile? Load(string id)
    {
        if (!IsId(id))
            return null;
        var read = GameFile.Read(PathOf(id), MAX_FILE_BYTES);
        if (read.Outcome != ReadOutcome.Read || Hash(read.Bytes!) != id)
            return null;
        try
        {
            var level = LevelReader.ReadFile(PathOf(id));
            // Read again from disk: the hash the level carries must still be the id.
            return Convert.ToHexStringLower(level.ContentHash) == id ? level : null;
        }
        catch (LevelFileException)
        {
            return null;
        }
    }

    /// <summary>The ids of the levels kept here, whatever their state.</summary>
    public IEnumerable<string> Ids() => Directory.Exists(Folder)
        ? Directory.GetFiles(Folder, "*.level").Select(f => Path.GetFileNameWithoutExtension(f)).Where(IsId).Order(StringComparer.Ordinal)
        : [];

    private static string Hash(byte[] bytes) => Convert.ToHexStringLower(SHA256.HashData(bytes));

    private static bool IsId(string id) => id.Length == 64 && id.All(char.IsAsciiHexDigitLower);
}
