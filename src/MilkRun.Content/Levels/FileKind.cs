using System.Runtime.InteropServices;

namespace MilkRun.Content.Levels;

/// <summary>
/// What kind of file a path names, for the few kinds a reader must never open: opening a named pipe waits for a
/// writer for ever, and a device may never end.
/// </summary>
public static class FileKind
{
    private const int TypeMask = 0xF000;
    private const int Pipe = 0x1000, CharacterDevice = 0x2000, Folder = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Socket = 0xC000;

    // Larger than the runtime's status record (about 120 bytes), which only ever grows at its end.
    private const int StatusBytes = 512;

    /// <summary>
    /// Null when the path is a regular file (a link is followed), is missing, or its kind can't be told; otherwise
    /// what it is instead ("a named pipe", "a device", "a socket", "a folder", "an unusual kind of file").
    /// </summary>
    public static string? WhyNotRegular(string path)
    {
        if (OperatingSystem.IsWindows())
            return Directory.Exists(path) ? "a folder" : null;
        int mode;
        try
        {
            var status = new byte[StatusBytes];
            if (Stat(path, status) != 0)
                return null;
            mode = BitConverter.ToInt32(status, 4);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (mode & TypeMask) switch
        {
            Regular => null,
            Pipe => "a named pipe",
            CharacterDevice or BlockDevice => "a device",
            Socket => "a socket",
            Folder => "a folder",
            _ => "an unusual kind of file",
        };
    }

    // The runtime's own stat, shipped with it on every Unix: one record layout everywhere (a 32-bit flags field,
    // then the mode with the file type in its S_IFMT bits), where the C library's differs by system and processor.
    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);
}
