using System.Collections.Concurrent;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Files;

/// <summary>
/// The one way the game and its tools read and write their files, so no file can block it, lose its contents or
/// show a secret:
/// <list type="bullet">
/// <item>Reading opens regular files only: a named pipe, a device, a socket or a folder is refused without being
/// waited on, and a file over the reader's size bound is refused before a byte is read. A link is followed for
/// reading (the player may keep a file elsewhere); a link to anything but a regular file is refused the same way.</item>
/// <item>A file that is there but can't be read, or is no regular file, is kept: no write in this run replaces it,
/// until a later read gets through (or finds it gone). Callers say so once (<see cref="GameFileRead.IsNew"/>).</item>
/// <item>Writing is atomic: a temporary NAME.tmp beside the file, created afresh (never through a link, never
/// reusing what stands there), owner-only from the start when it holds a secret, synced, renamed over the file, and
/// the folder synced. A crash leaves the old file or the new one; a link at the file's name is replaced, never
/// written through.</item>
/// <item>What a caller asks to remember (the bytes last read or written) is written back by
/// <see cref="WriteBackVanished"/> if the file has gone since, so a removed folder costs nothing the run knew.</item>
/// </list>
/// </summary>
public static class GameFile
{
    /// <summary>The suffix of the temporary file written next to the target.</summary>
    public const string TEMP_SUFFIX = ".tmp";

    private static readonly object Gate = new();

    // Files that could not be read, by full path, with the reason: writes leave them alone.
    private static readonly Dictionary<string, string> Kept = new();

    // The last bytes read or written of each file a caller asked to remember, by full path, and whether it is secret.
    private static readonly Dictionary<string, (byte[] bytes, bool ownerOnly)> Remembered = new();

    private static readonly ConcurrentDictionary<string, object> WriteLocks = new();

    /// <summary>
    /// Reads a whole regular file of at most <paramref name="maxBytes"/> bytes. Never throws for what is at the
    /// path: the outcome says what stood in the way. With <paramref name="remember"/>, the bytes read are kept for
    /// <see cref="WriteBackVanished"/> (owner-only, for a file that holds a secret), and a file read or written
    /// before in this run that is missing now comes back as <see cref="ReadOutcome.Missing"/> with those bytes.
    /// </summary>
    public static GameFileRead Read(string path, long maxBytes, bool remember = false, bool ownerOnly = false)
    {
        string key = Path.GetFullPath(path);
        var (outcome, bytes, reason) = ReadNow(path, maxBytes);
        lock (Gate)
        {
            bool wasKept = Kept.ContainsKey(key);
            switch (outcome)
            {
                case ReadOutcome.Read:
                    Kept.Remove(key);
                    if (remember)
                        Remembered[key] = (bytes!, ownerOnly);
                    return new GameFileRead(path, outcome, bytes, "", true);
                case ReadOutcome.Missing:
                    Kept.Remove(key);
                    byte[]? vanished = remember && Remembered.TryGetValue(key, out var last) ? last.bytes : null;
                    return new GameFileRead(path, outcome, vanished, "", true);
                case ReadOutcome.Unreadable or ReadOutcome.NotAFile:
                    Kept[key] = reason;
                    return new GameFileRead(path, outcome, null, reason, !wasKept);
                default:
                    return new GameFileRead(path, outcome, null, reason, true);
            }
        }
    }

    private static (ReadOutcome, byte[]?, string) ReadNow(string path, long maxBytes)
    {
        Microsoft.Win32.SafeHandles.SafeFileHandle? handle = null;
        try
        {
            long size;
            if (OperatingSystem.IsWindows())
            {
                if (Directory.Exists(path))
                    return (ReadOutcome.NotAFile, null, "it is a folder, not a regular file");
                if (!File.Exists(path))
                    return (ReadOutcome.Missing, null, "");
                handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                size = RandomAccess.GetLength(handle);
            }
            else
            {
                var opened = UnixFile.OpenRegular(path);
                if (opened.handle is null)
                    return (opened.outcome, null, opened.reason);
                handle = opened.handle;
                size = opened.size;
            }
            if (size > maxBytes)
                return (ReadOutcome.TooLarge, null, $"it is {size} bytes long, more than the {maxBytes} such a file may have");
            // The size is only what the file said when opened: read one byte past the bound to see it grew.
            var buffer = new byte[Math.Min(size, maxBytes) + 1];
            int read = 0;
            while (true)
            {
                if (read == buffer.Length)
                {
                    if (read > maxBytes)
                        return (ReadOutcome.TooLarge, null, $"it is more than the {maxBytes} bytes such a file may have");
                    Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, Math.Max(buffer.Length * 2L, 4096)));
                }
                int n = RandomAccess.Read(handle, buffer.AsSpan(read), read);
                if (n == 0)
                    break;
                read += n;
            }
            return (ReadOutcome.Read, buffer[..read], "");
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return (ReadOutcome.Missing, null, "");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (ReadOutcome.Unreadable, null, Clause(e.Message));
        }
        finally
        {
            handle?.Dispose();
        }
    }

    /// <summary>
    /// Replaces the file's contents atomically (see the class). <paramref name="ownerOnly"/>: the file holds a
    /// secret, so it is readable by its owner only from the moment it exists. With <paramref name="remember"/>, the
    /// bytes are kept for <see cref="WriteBackVanished"/>.
    /// </summary>
    /// <exception cref="KeptFileException">The file could not be read earlier in this run; it is left as it is.</exception>
    /// <exception cref="IOException">It could not be written; the file is as it was.</exception>
    /// <exception cref="UnauthorizedAccessException">It could not be written; the file is as it was.</exception>
    public static void Write(string path, ReadOnlySpan<byte> bytes, bool ownerOnly = false, bool remember = false)
    {
        string key = Path.GetFullPath(path);
        lock (WriteLocks.GetOrAdd(key, _ => new object()))
        {
            lock (Gate)
            {
                if (Kept.TryGetValue(key, out string? reason))
                    throw new KeptFileException(path, reason);
            }
            string temp = path + TEMP_SUFFIX;
            try
            {
                RemoveLeftover(temp);
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows())
                    options.UnixCreateMode = ownerOnly
                        ? UnixFileMode.UserRead | UnixFileMode.UserWrite
                        : UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                          | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;
                using (var stream = new FileStream(temp, options))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                File.Move(temp, path, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
            DirectorySync.Sync(Path.GetDirectoryName(key)!);
            if (remember)
            {
                lock (Gate)
                    Remembered[key] = (bytes.ToArray(), ownerOnly);
            }
        }
    }

    /// <summary>Keeps a file from writes for the rest of the run (one that is damaged and could not be set aside).</summary>
    public static void Keep(string path, string reason)
    {
        lock (Gate)
            Kept[Path.GetFullPath(path)] = reason;
    }

    /// <summary>Whether writes leave the file alone, and why.</summary>
    public static bool IsKept(string path, out string reason)
    {
        lock (Gate)
            return Kept.TryGetValue(Path.GetFullPath(path), out reason!);
    }

    /// <summary>The game itself has moved or removed the file: its absence is no loss to write back.</summary>
    public static void Forget(string path)
    {
        string key = Path.GetFullPath(path);
        lock (Gate)
        {
            Remembered.Remove(key);
            Kept.Remove(key);
        }
    }

    /// <summary>
    /// Writes back every remembered file under <paramref name="folder"/> that is gone (its folder made again when
    /// that went too), and answers which, each with the error that stopped it, if any.
    /// </summary>
    public static IReadOnlyList<(string path, Exception? error)> WriteBackVanished(string folder)
    {
        string under = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder)) + Path.DirectorySeparatorChar;
        List<(string path, byte[] bytes, bool ownerOnly)> gone;
        lock (Gate)
            gone = Remembered.Where(r => r.Key.StartsWith(under, StringComparison.Ordinal) && !Exists(r.Key))
                .Select(r => (r.Key, r.Value.bytes, r.Value.ownerOnly)).ToList();
        var written = new List<(string, Exception?)>();
        foreach (var (path, bytes, ownerOnly) in gone)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                Write(path, bytes, ownerOnly, remember: true);
                written.Add((path, null));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                written.Add((path, e));
            }
        }
        return written;
    }

    /// <summary>
    /// Takes the group's and others' permissions off a file that holds a secret (an older build wrote it readable
    /// by all). A link is left alone: what it points at is not ours to change. Answers whether it changed anything.
    /// </summary>
    /// <exception cref="IOException">The mode could not be changed.</exception>
    /// <exception cref="UnauthorizedAccessException">The mode could not be changed.</exception>
    public static bool MakeOwnerOnly(string path)
    {
        if (OperatingSystem.IsWindows())
            return false;
        var info = new FileInfo(path);
        if (!info.Exists || info.LinkTarget is not null)
            return false;
        const UnixFileMode others = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
            | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;
        var mode = info.UnixFileMode;
        if ((mode & others) == 0)
            return false;
        File.SetUnixFileMode(path, mode & ~others);
        return true;
    }

    /// <summary>
    /// Removes the temporary files a write cut short by a kill left in a folder (NAME.tmp for each NAME matching
    /// <paramref name="namePattern"/>, links included, never what they point at); answers which.
    /// </summary>
    public static IReadOnlyList<string> RemoveLeftoverTemps(string folder, string namePattern)
    {
        var removed = new List<string>();
        if (!Directory.Exists(folder))
            return removed;
        foreach (var temp in Directory.EnumerateFileSystemEntries(folder, namePattern + TEMP_SUFFIX))
        {
            try
            {
                if (RemoveLeftover(temp))
                    removed.Add(temp);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // Left for the next write of that file, which removes it or reports why it can't.
            }
        }
        return removed;
    }

    /// <summary>Removes a file or link (not a folder) at a temporary file's name; answers whether there was one.</summary>
    private static bool RemoveLeftover(string temp)
    {
        var info = new FileInfo(temp);
        if (info.LinkTarget is null && !info.Exists)
            return false;
        if (info.LinkTarget is null && info.Attributes.HasFlag(FileAttributes.Directory))
            return false;
        info.Delete();
        return true;
    }

    /// <summary>Whether anything stands at the path: a file, a folder or a link, even a link to nothing.</summary>
    private static bool Exists(string path) =>
        File.Exists(path) || Directory.Exists(path) || new FileInfo(path).LinkTarget is not null;

    private static void TryDelete(string path)
    {
        try
        {
            if (new FileInfo(path) is { Exists: true, LinkTarget: null })
                File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // the original failure is the one worth reporting
        }
    }

    /// <summary>A system message as a clause: trimmed, without its full stop.</summary>
    private static string Clause(string message) => message.Trim().TrimEnd('.');
}
