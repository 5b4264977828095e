using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace MilkRun.Desktop.Audio;

/// <summary>
/// Keeps the sound library's own error lines off the console: on a machine without a sound card, opening the
/// device makes ALSA print some thirty lines of its configuration search before the game's one line saying it runs
/// silent. The lines are counted, so a log can still say they happened.
/// </summary>
public static unsafe class AlsaMessages
{
    private static int _swallowed;

    /// <summary>How many of ALSA's lines were kept off the console.</summary>
    public static int Swallowed => _swallowed;

    /// <summary>Installs the quiet handler, where there is an ALSA library; nothing elsewhere.</summary>
    public static void Quiet()
    {
        if (!OperatingSystem.IsLinux() || !NativeLibrary.TryLoad("libasound.so.2", out var library))
            return;
        if (!NativeLibrary.TryGetExport(library, "snd_lib_error_set_handler", out var setHandler))
            return;
        // The handler is variadic in C; one that reads none of the variable arguments may be declared without them.
        ((delegate* unmanaged[Cdecl]<delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void>, int>)setHandler)(&Swallow);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void Swallow(nint file, int line, nint function, int error, nint format) => Interlocked.Increment(ref _swallowed);
}
