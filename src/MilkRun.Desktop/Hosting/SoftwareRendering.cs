namespace MilkRun.Desktop.Hosting;

/// <summary>
/// Whether OpenGL will be drawn on the processor (Mesa's llvmpipe or softpipe), told before the window is made, when
/// the multisampling choice has to be fixed. There 4x multisampling costs more than half the frame (the Demo level
/// draws at about 2.5 times the rate without it), so it is off unless asked for with --msaa.
/// </summary>
public static class SoftwareRendering
{
    /// <summary>
    /// Why drawing will be done in software (one phrase for the log), or null when a graphics card is expected.
    /// <paramref name="displayHas"/> answers whether the X display offers an extension; null where there is no X
    /// display to ask (another platform).
    /// </summary>
    public static string? Reason(Func<string, string?> environment, Func<string, bool>? displayHas)
    {
        if (IsTrue(environment("LIBGL_ALWAYS_SOFTWARE")))
            return "LIBGL_ALWAYS_SOFTWARE is set";
        var gallium = environment("GALLIUM_DRIVER");
        if (gallium is "llvmpipe" or "softpipe" or "swr")
            return $"GALLIUM_DRIVER is {gallium}";
        // Mesa's drivers render directly through DRI2 or DRI3, NVIDIA's own through its GLX extension; an X server
        // with none of them (Xvfb, most VNC servers) leaves Mesa drawing in software.
        if (displayHas is not null && !displayHas("DRI3") && !displayHas("DRI2") && !displayHas("NV-GLX"))
            return "the X display offers no direct rendering";
        return null;
    }

    /// <summary>Whether a window with 4x multisampling is asked for, and why not when it is not.</summary>
    public static (bool on, string? why) Multisampling(ProgramOptions options, Func<string, string?> environment, Func<string, bool>? displayHas)
    {
        if (options.noMultisampling)
            return (false, null);
        if (options.forceMultisampling)
            return (true, null);
        return Reason(environment, displayHas) is { } reason
            ? (false, $"Software rendering ({reason}): 4x multisampling is off; --msaa turns it on.")
            : (true, null);
    }

    // As Mesa reads its boolean variables.
    private static bool IsTrue(string? value) =>
        value?.Trim().ToLowerInvariant() is "1" or "true" or "yes" or "y" or "on";
}
