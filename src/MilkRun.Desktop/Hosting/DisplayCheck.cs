using System.Runtime.InteropServices;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux the window library goes on after it failed to reach the X
/// server and crashes inside its OpenGL set-up, so the program asks the X server itself first.
/// <para>The connection stays open until the window is there (<see cref="Release"/>): an X server that loses its
/// last client starts over, and a window opened in that moment finds no server.</para>
/// </summary>
public static partial class DisplayCheck
{
    private static IntPtr _probe;

    /// <summary>Why no window can be opened here (one line for the user), or null when a display answers.</summary>
    public static string? WhyNoDisplay()
    {
        if (!OperatingSystem.IsLinux())
            return null;
        var name = Environment.GetEnvironmentVariable("DISPLAY");
        string how = "run it from a desktop session, or under a virtual screen: xvfb-run -a followed by the same command";
        if (string.IsNullOrEmpty(name))
            return $"no display found (DISPLAY is not set); {how}.";
        try
        {
            var (display, refusal) = OpenDisplayQuietly();
            if (display == IntPtr.Zero && refusal.Length > 0)
                return $"no display found (the X display \"{name}\" refused the connection: {refusal}); {how}.";
            if (display == IntPtr.Zero)
                return $"no display found (the X display \"{name}\" does not answer); {how}.";
            Release();
            _probe = display;
            return null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return "the X11 library (libX11.so.6) is missing; install libx11-6 (see README.md).";
        }
    }

    /// <summary>
    /// Opens the display with standard error caught meanwhile: the X client library writes a server's reason for
    /// turning a client away (an X server of another user or session that wants its cookie) straight to standard
    /// error, and the user should read one line that says what happened. The reason comes back on one line.
    /// </summary>
    private static (IntPtr display, string refusal) OpenDisplayQuietly()
    {
        FileStream capture;
        try
        {
            capture = new FileStream(Path.Combine(Path.GetTempPath(), $"milkrun-x11-{Guid.NewGuid():N}"), FileMode.CreateNew,
                FileAccess.ReadWrite, FileShare.ReadWrite, 1, FileOptions.DeleteOnClose);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return (XOpenDisplay(null), "");
        }
        using (capture)
        {
            int saved = Dup(StandardError);
            if (saved < 0)
                return (XOpenDisplay(null), "");
            IntPtr display = IntPtr.Zero;
            try
            {
                if (Dup2((int)capture.SafeFileHandle.DangerousGetHandle(), StandardError) < 0)
                    return (XOpenDisplay(null), "");
                display = XOpenDisplay(null);
            }
            finally
            {
                Dup2(saved, StandardError);
                Close(saved);
            }
            capture.Position = 0;
            string said = new StreamReader(capture).ReadToEnd();
            return (display, string.Join(' ', said.Split((char[])['\r', '\n', '\t'], StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)));
        }
    }

    private const int StandardError = 2;

    /// <summary>Whether the display of the check offers an X extension; null once the connection is closed or off Linux.</summary>
    public static Func<string, bool>? ExtensionQuery()
    {
        if (_probe == IntPtr.Zero)
            return null;
        var display = _probe;
        return name => display == _probe && XQueryExtension(display, name, out _, out _, out _) != 0;
    }

    /// <summary>Closes the connection of the check, once the window holds its own.</summary>
    public static void Release()
    {
        if (_probe == IntPtr.Zero)
            return;
        XCloseDisplay(_probe);
        _probe = IntPtr.Zero;
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? displayName);

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libc", EntryPoint = "dup")]
    private static partial int Dup(int fd);

    [LibraryImport("libc", EntryPoint = "dup2")]
    private static partial int Dup2(int fd, int target);

    [LibraryImport("libc", EntryPoint = "close")]
    private static partial int Close(int fd);
}
