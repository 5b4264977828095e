/*
 * Checks how the default for multisampling is chosen from environment variables and the X
 * display's extensions, and that --msaa and --no-msaa override it. The environment and the display
 * are passed in as functions, so the result doesn't depend on the machine running the tests.
 */
using MilkRun.Desktop.Hosting;

namespace MilkRun.Desktop.Tests;

public class SoftwareRenderingTests
{
    // Environment as NAME=VALUE pairs; extensions the X display offers, comma-separated ("-" for no X display).
    [Theory]
    [InlineData("", "DRI3,GLX", true)]
    [InlineData("", "DRI2", true)]
    [InlineData("", "NV-GLX,GLX", true)]
    [InlineData("", "-", true)]
    [InlineData("", "GLX", false)]
    [InlineData("", "", false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=1", "DRI3", false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=true", "-", false)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=0", "DRI3", true)]
    [InlineData("LIBGL_ALWAYS_SOFTWARE=false", "DRI3", true)]
    [InlineData("GALLIUM_DRIVER=llvmpipe", "DRI3", false)]
    [InlineData("GALLIUM_DRIVER=softpipe", "-", false)]
    [InlineData("GALLIUM_DRIVER=radeonsi", "DRI3", true)]
    public void Multisampling_is_off_by_default_only_where_drawing_is_done_in_software(string environment, string extensions, bool on)
    {
        var values = environment.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(p => p.Split('=')).ToDictionary(p => p[0], p => p[1]);
        // Null stands for no X display at all. An empty list splits into one empty string, so the
        // function exists but finds no extension, which counts as software drawing.
        Func<string, bool>? displayHas = extensions == "-" ? null : extensions.Split(',').Contains;
        var (chosen, why) = SoftwareRendering.Multisampling(ProgramOptions.Parse([]), n => values.GetValueOrDefault(n), displayHas);
        Assert.Equal(on, chosen);
        // A reason comes only with switching off, and it must name the option that turns
        // multisampling on again.
        if (on)
            Assert.Null(why);
        else
            Assert.Contains("--msaa", why);
    }

    [Theory]
    [InlineData("--msaa", true)]
    [InlineData("--no-msaa", false)]
    [InlineData("--no-msaa --msaa", true)]
    [InlineData("--msaa --no-msaa", false)]
    public void The_command_line_decides_over_the_renderer(string args, bool on)
    {
        // When both options are given, the last one wins.
        var options = ProgramOptions.Parse(args.Split(' '));
        foreach (var software in new[] { true, false })
        {
            // Answering "1" for every variable includes LIBGL_ALWAYS_SOFTWARE, which would
            // otherwise switch multisampling off.
            var (chosen, why) = SoftwareRendering.Multisampling(options, _ => software ? "1" : null, null);
            Assert.Equal(on, chosen);
            Assert.Null(why);
        }
    }
}
