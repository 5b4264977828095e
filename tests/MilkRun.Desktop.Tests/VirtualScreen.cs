using System.Diagnostics;
using System.Runtime.InteropServices;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// An X server of the test's own (Xvfb) and what a window manager would do to the program's window: find it by
/// its title and ask it to close, as a title bar's close button does.
/// </summary>
public sealed partial class VirtualScreen : IDisposable
{
    private readonly Process _server;
    private readonly string? _cookieFile;

    private VirtualScreen(Process server, string display, string? cookieFile = null)
    {
        _server = server;
        Display = display;
        _cookieFile = cookieFile;
    }

    /// <summary>The DISPLAY value of this screen.</summary>
    public string Display { get; }

    /// <summary>Why no screen can be started here, or null.</summary>
    public static string? WhyNot() =>
        !OperatingSystem.IsLinux() ? "X servers are for Linux here"
        : FindXvfb() is null ? "Xvfb is not installed (install the xvfb package)"
        : null;

    /// <summary>
    /// Starts a screen; one that <paramref name="wantsCookie"/> lets in only clients with its cookie, as a desktop
    /// session's or xvfb-run's server does, and turns every other one away with its reason.
    /// </summary>
    public static VirtualScreen Start(int width = 1280, int height = 720, bool wantsCookie = false)
    {
        for (int attempt = 0; attempt < 5; attempt++)
        {
            int number = Random.Shared.Next(4000, 9000);
            if (File.Exists($"/tmp/.X{number}-lock"))
                continue;
            var start = new ProcessStartInfo(FindXvfb()!) { RedirectStandardError = true, RedirectStandardOutput = true, UseShellExecute = false };
            foreach (var a in new[] { $":{number}", "-screen", "0", $"{width}x{height}x24", "-nolisten", "tcp", "-noreset" })
                start.ArgumentList.Add(a);
            string? cookieFile = null;
            if (wantsCookie)
            {
                cookieFile = Path.Combine(Path.GetTempPath(), $"milkrun-xauth-{Guid.NewGuid():N}");
                File.WriteAllBytes(cookieFile, CookieEntry());
                start.ArgumentList.Add("-auth");
                start.ArgumentList.Add(cookieFile);
            }
            var server = Process.Start(start)!;
            var screen = new VirtualScreen(server, $":{number}", cookieFile);
            for (int i = 0; i < 100 && !server.HasExited; i++)
            {
                // A server that wants a cookie would turn the probe away too: its socket says it is up.
                if (wantsCookie ? File.Exists($"/tmp/.X11-unix/X{number}") : Answers(screen.Display))
                    return screen;
                Thread.Sleep(50);
            }
            screen.Dispose();
        }
        throw new InvalidOperationException("no virtual X screen could be started");
    }

    private static bool Answers(string display)
    {
        var probe = XOpenDisplay(display);
        if (probe == IntPtr.Zero)
            return false;
        XCloseDisplay(probe);
        return true;
    }

    // One entry of an X authority file for any address and display: family, address, display number, cookie
    // name and cookie, each after its length in two bytes, most significant first.
    private static byte[] CookieEntry()
    {
        var entry = new List<byte>();
        void Field(byte[] bytes)
        {
            entry.Add((byte)(bytes.Length >> 8));
            entry.Add((byte)bytes.Length);
            entry.AddRange(bytes);
        }
        entry.AddRange([0xFF, 0xFF]); // any family
        Field([]);
        Field([]);
        Field("MIT-MAGIC-COOKIE-1"u8.ToArray());
        Field(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        return [.. entry];
    }

    /// <summary>Waits for a top-level window whose title starts with the text; its id, or 0.</summary>
    public ulong WaitForWindow(string titleStart, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < timeout)
        {
            var display = XOpenDisplay(Display);
            if (display != IntPtr.Zero)
            {
                try
                {
                    if (FindWindow(display, titleStart) is var found and not 0)
                        return found;
                }
                finally
                {
                    XCloseDisplay(display);
                }
            }
            Thread.Sleep(100);
        }
        return 0;
    }

    /// <summary>Sends the window the close request a window manager sends (WM_DELETE_WINDOW).</summary>
    public void RequestClose(ulong window)
    {
        var display = XOpenDisplay(Display);
        if (display == IntPtr.Zero)
            throw new InvalidOperationException("the virtual screen does not answer");
        try
        {
            // An XClientMessageEvent inside the 192-byte XEvent union, laid out for 64-bit Linux.
            var e = new long[24];
            e[0] = 33; // ClientMessage
            e[4] = (long)window;
            e[5] = (long)XInternAtom(display, "WM_PROTOCOLS", 0);
            e[6] = 32; // format: longs
            e[7] = (long)XInternAtom(display, "WM_DELETE_WINDOW", 0);
            XSendEvent(display, window, 0, 0, e);
            XFlush(display);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        try
        {
            if (!_server.HasExited)
                _server.Kill();
            _server.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
        }
        _server.Dispose();
        if (_cookieFile is not null)
            File.Delete(_cookieFile);
    }

    private static ulong FindWindow(IntPtr display, string titleStart)
    {
        if (XQueryTree(display, XDefaultRootWindow(display), out _, out _, out var children, out uint count) == 0)
            return 0;
        try
        {
            for (int i = 0; i < count; i++)
            {
                ulong w = (ulong)Marshal.ReadInt64(children, i * 8);
                if (XFetchName(display, w, out var namePointer) != 0 && namePointer != IntPtr.Zero)
                {
                    var name = Marshal.PtrToStringUTF8(namePointer);
                    XFree(namePointer);
                    if (name is not null && name.StartsWith(titleStart, StringComparison.Ordinal))
                        return w;
                }
            }
            return 0;
        }
        finally
        {
            if (children != IntPtr.Zero)
                XFree(children);
        }
    }

    private static string? FindXvfb()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            if (File.Exists(Path.Combine(dir, "Xvfb")))
                return Path.Combine(dir, "Xvfb");
        return null;
    }

    private const string X11 = "libX11.so.6";

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial ulong XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XQueryTree(IntPtr display, ulong window, out ulong root, out ulong parent, out IntPtr children, out uint count);

    [LibraryImport(X11)]
    private static partial int XFetchName(IntPtr display, ulong window, out IntPtr name);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial ulong XInternAtom(IntPtr display, string name, int onlyIfExists);

    [LibraryImport(X11)]
    private static partial int XSendEvent(IntPtr display, ulong window, int propagate, long eventMask, long[] e);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);
}
