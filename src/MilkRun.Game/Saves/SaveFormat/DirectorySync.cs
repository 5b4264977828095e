using System.Runtime.InteropServices;

namespace MilkRun.Game.Saves.SaveFormat;

/// <summary>
/// Flushes a folder's own entries to disk on Linux and macOS, so a file just renamed into it survives a power
/// cut. .NET opens no handle on a folder, so this goes to the C library directly.
/// </summary>
internal static class DirectorySync
{
    private const int O_RDONLY = 0;
    private const int EINTR = 4;
    private const int EINVAL = 22;

    /// <exception cref="IOException">The folder cannot be opened or synced.</exception>
    public static void Sync(string folder)
    {
        if (OperatingSystem.IsWindows())
            return; // NTFS journals the rename itself; Windows has no handle to sync a folder through
        int fd = open(folder, O_RDONLY);
        if (fd < 0)
            throw new IOException("Cannot open the folder \"" + folder + "\" to sync it (errno " + Marshal.GetLastPInvokeError() + ").");
        try
        {
            int result;
            do
                result = fsync(fd);
            while (result != 0 && Marshal.GetLastPInvokeError() == EINTR);
            // Some file systems cannot sync a folder and say so with EINVAL; there is nothing more to do there.
            if (result != 0 && Marshal.GetLastPInvokeError() is var errno && errno != EINVAL)
                throw new IOException("Cannot sync the folder \"" + folder + "\" (errno " + errno + ").");
        }
        finally
        {
            _ = close(fd);
        }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int fsync(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int close(int fd);
}
