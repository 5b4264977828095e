using System.Runtime.InteropServices;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// SIGTERM, SIGINT and SIGHUP (a session manager, Ctrl+C in a terminal, a logout) ask the program to close, as the
/// window's close button does: the frame loop sees <see cref="Requested"/> at its next frame and ends the normal
/// way, so a win on the popup is saved and the window and audio close. Closing is bounded: a second signal while
/// closing takes its default action at once, and a close still running <see cref="HardStopSeconds"/> after the
/// first signal is ended with the exit code that signal would have given (128 + its number).
/// </summary>
/// <remarks>Process-wide, as signals are. A signal that was ignored when the process started (a program started in
/// the background by a shell, or under nohup) stays ignored.</remarks>
public static partial class CloseSignals
{
    /// <summary>How long a close asked for by a signal may take before the process is ended without it.</summary>
    public const double HardStopSeconds = 5;

    /// <summary>Set to 1 to make the program hang on its way out after a signal (to try the hard stop).</summary>
    public const string HangTestVariable = "MILKRUN_CLOSE_TEST_HANG";

    private static readonly PosixSignal[] Signals = [PosixSignal.SIGTERM, PosixSignal.SIGINT, PosixSignal.SIGHUP];

    private static int _first; // the first signal's number, 0 until one came

    /// <summary>Whether a signal has asked the program to close.</summary>
    public static bool Requested => Volatile.Read(ref _first) != 0;

    /// <summary>The name of the signal that asked the program to close ("SIGTERM"), or null.</summary>
    public static string? SignalName => Volatile.Read(ref _first) switch
    {
        0 => null,
        var n => Name(n),
    };

    /// <summary>Starts handling the three signals; disposing the result gives them back their default actions.</summary>
    public static IDisposable Listen()
    {
        var registrations = new List<PosixSignalRegistration>();
        foreach (var signal in Signals)
        {
            try
            {
                registrations.Add(PosixSignalRegistration.Create(signal, OnSignal));
            }
            catch (PlatformNotSupportedException)
            {
                // a platform without this signal: the window's close button still works
            }
        }
        return new Registrations(registrations);
    }

    /// <summary>Hangs for good when the hang test asks for it and a signal is closing the program.</summary>
    public static void HangIfAsked()
    {
        if (Requested && Environment.GetEnvironmentVariable(HangTestVariable) == "1")
            Thread.Sleep(Timeout.Infinite);
    }

    // Runs on the runtime's signal thread: nothing here touches the game, which belongs to the frame thread.
    private static void OnSignal(PosixSignalContext context)
    {
        int number = Number(context.Signal);
        if (Interlocked.CompareExchange(ref _first, number, 0) != 0)
        {
            context.Cancel = false;
            return;
        }
        context.Cancel = true;
        new Thread(() => HardStop(number)) { IsBackground = true, Name = "close watchdog" }.Start();
    }

    private static void HardStop(int number)
    {
        Thread.Sleep(TimeSpan.FromSeconds(HardStopSeconds));
        // Standard error itself may be what the close hangs on; the note gets a moment, the exit does not wait.
        var note = new Thread(() => Console.Error.WriteLine(
            $"error: Milk Run did not close within {HardStopSeconds:0} s of {Name(number)}; ending it without finishing the close."))
        { IsBackground = true };
        note.Start();
        note.Join(TimeSpan.FromSeconds(0.5));
        int code = 128 + number;
        if (OperatingSystem.IsWindows())
            Environment.Exit(code);
        // Not exit(): its clean-up handlers (the GL driver's among them) may be what hangs.
        ExitNow(code);
    }

    private static int Number(PosixSignal signal) => signal switch
    {
        PosixSignal.SIGHUP => 1,
        PosixSignal.SIGINT => 2,
        PosixSignal.SIGTERM => 15,
        _ => (int)signal,
    };

    private static string Name(int number) => number switch
    {
        1 => "SIGHUP",
        2 => "SIGINT",
        15 => "SIGTERM",
        _ => "signal " + number,
    };

    [LibraryImport("libc", EntryPoint = "_exit")]
    private static partial void ExitNow(int code);

    private sealed class Registrations(List<PosixSignalRegistration> registrations) : IDisposable
    {
        public void Dispose()
        {
            foreach (var r in registrations)
                r.Dispose();
        }
    }
}
