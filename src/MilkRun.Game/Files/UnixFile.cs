using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace MilkRun.Game.Files;

/// <summary>
/// Opening a file for reading on Linux and macOS without ever waiting: .NET's own open blocks on a named pipe
/// until a writer comes, so this opens non-blocking through the C library and asks the runtime what was opened.
/// </summary>
internal static class UnixFile
{
    private const int ENOENT = 2, EINTR = 4, ENOTDIR = 20, EWOULDBLOCK_LINUX = 11, EWOULDBLOCK_MAC = 35;
    private const int LOCK_SH = 1, LOCK_NB = 4;

    private const int TypeMask = 0xF000;
    private const int Pipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    // The runtime's status record: a 32-bit flags field, the mode, owner and group, then the 64-bit size. Larger
    // than the record, which only ever grows at its end.
    private const int StatusBytes = 512, ModeOffset = 4, SizeOffset = 16;

    private static int ReadOnlyNonBlocking => OperatingSystem.IsMacOS() ? 0x4 | 0x1000000 : 0x800 | 0x80000; // O_NONBLOCK | O_CLOEXEC

    /// <summary>An open regular file and its size, or why there is none (the handle is then null).</summary>
    public static (SafeFileHandle? handle, long size, ReadOutcome outcome, string reason) OpenRegular(string path)
    {
        int fd;
        do
            fd = open(path, ReadOnlyNonBlocking);
        while (fd < 0 && Marshal.GetLastPInvokeError() == EINTR);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            return errno is ENOENT or ENOTDIR
                ? (null, 0, ReadOutcome.Missing, "")
                : (null, 0, ReadOutcome.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
        }
        var handle = new SafeFileHandle(fd, ownsHandle: true);
        // As .NET's own open does: a program holding the file with FileShare.None has it locked, advisory as that is.
        if (flock(fd, LOCK_SH | LOCK_NB) != 0 && Marshal.GetLastPInvokeError() == (OperatingSystem.IsMacOS() ? EWOULDBLOCK_MAC : EWOULDBLOCK_LINUX))
        {
            handle.Dispose();
            return (null, 0, ReadOutcome.Unreadable, "another program has it locked");
        }
        var status = new byte[StatusBytes];
        if (FStat(fd, status) != 0)
        {
            string why = Marshal.GetPInvokeErrorMessage(Marshal.GetLastPInvokeError());
            handle.Dispose();
            return (null, 0, ReadOutcome.Unreadable, why);
        }
        int mode = BitConverter.ToInt32(status, ModeOffset);
        if ((mode & TypeMask) != Regular)
        {
            handle.Dispose();
            return (null, 0, ReadOutcome.NotAFile, "it is " + Kind(mode) + ", not a regular file");
        }
        return (handle, BitConverter.ToInt64(status, SizeOffset), ReadOutcome.Read, "");
    }

    private static string Kind(int mode) => (mode & TypeMask) switch
    {
        Pipe => "a named pipe",
        CharacterDevice or BlockDevice => "a device",
        Socket => "a socket",
        Folder => "a folder",
        _ => "an unusual kind of file",
    };

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int FStat(nint fd, byte[] status);
}
