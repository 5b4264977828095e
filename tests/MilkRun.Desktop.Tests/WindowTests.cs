/*
 * Runs the desktop program as a separate process and checks what it leaves behind: exit code,
 * console text, frame-time file and screenshot. Tests that need a window ask for the reason there
 * is none and skip with it, while the tests of the display and of closing work with a
 * VirtualScreen or a chosen DISPLAY value. Every run gets a data folder and output paths with a
 * fresh GUID in their names, removed in a finally block, so runs share no state. To check
 * positions, BuildHeadless builds the same scene inside the test process and Pixel projects a
 * world point into the picture the program wrote.
 */
using MilkRun.Desktop.Rendering;
using MilkRun.Desktop.Scenes;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Desktop.Tests;

/// <summary>The real program in a real (virtual) window.</summary>
public class WindowTests
{
    /// <summary>
    /// Skips by throwing, so a caller has to be a SkippableFact or SkippableTheory, or the skip is
    /// reported as a failure. The extra arguments go after the common ones.
    /// </summary>
    private static PngImage Screenshot(params string[] extra)
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var path = Path.Combine(Path.GetTempPath(), $"milkrun-shot-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        try
        {
            // Sixty frames of 0.0166667 s make about one second of game time, however fast the
            // machine draws.
            var result = DesktopProcess.Run(["--frames", "60", "--fixed-dt", "0.0166667", "--mute", "--data-dir", data, "--screenshot", path, .. extra], window: true);
            Assert.True(result.exitCode == 0, $"exit code {result.exitCode}\n{result.output}\n{result.error}");
            Assert.True(File.Exists(path), "no screenshot was written\n" + result.output + result.error);
            // The picture is read here, before the finally block deletes its file.
            return PngImage.Load(path);
        }
        finally
        {
            // File.Delete accepts a file that is not there, but Directory.Delete throws for a
            // missing folder, hence the check before it.
            File.Delete(path);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Sixty_frames_give_a_screenshot_that_is_not_one_flat_colour()
    {
        var image = Screenshot();
        var colours = new HashSet<(byte, byte, byte)>();
        // Every seventh pixel each way is enough: a 1280 by 720 picture gives 183 × 103 = 18,849
        // samples. A blank window would leave a single entry in the set.
        for (int y = 0; y < image.Height; y += 7)
            for (int x = 0; x < image.Width; x += 7)
                colours.Add(image[x, y]);
        Assert.True(colours.Count > 50, $"only {colours.Count} distinct colours");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_written_ends_the_run_with_a_failure_and_says_so()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        // A path below a plain file can't be created whatever rights the user has, so the write
        // fails even for root.
        var blocker = Path.Combine(Path.GetTempPath(), $"milkrun-file-{Guid.NewGuid():N}");
        File.WriteAllText(blocker, "a file where the picture's folder should be");
        string path = Path.Combine(blocker, "shot.png");
        try
        {
            // Run directly and not through Screenshot, which insists on exit code 0 and a written
            // file.
            var result = DesktopProcess.Run(["--frames", "3", "--mute", "--data-dir", data, "--screenshot", path], window: true);
            Assert.True(result.exitCode == Hosting.DesktopGame.ScreenshotFailedExitCode, $"exit code {result.exitCode}\n{result.output}\n{result.error}");
            Assert.Contains($"The screenshot could not be written to \"{path}\"", result.error);
        }
        finally
        {
            File.Delete(blocker);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Frame_times_has_a_line_for_every_frame_drawn()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        // The GUID names a folder that does not exist yet, so reading the file back also shows
        // that the program created the folder.
        var path = Path.Combine(Path.GetTempPath(), $"milkrun-times-{Guid.NewGuid():N}", "times.txt");
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        try
        {
            var result = DesktopProcess.Run(["--frames", "12", "--mute", "--data-dir", data, "--scene", "Demo", "--frame-times", path], window: true);
            Assert.True(result.exitCode == 0, $"exit code {result.exitCode}\n{result.output}\n{result.error}");
            var lines = File.ReadAllLines(path);
            Assert.Equal("frame\twork_ms", lines[0]);
            // Compares the whole sequence 1 to 12, so a missing, repeated, extra or reordered
            // frame fails.
            Assert.Equal(Enumerable.Range(1, 12).Select(n => n.ToString()), lines.Skip(1).Select(l => l.Split('\t')[0]));
            // Parsed with the invariant culture, so a machine that uses a decimal comma reads the
            // same numbers.
            Assert.All(lines.Skip(1), l => Assert.True(double.Parse(l.Split('\t')[1], System.Globalization.CultureInfo.InvariantCulture) > 0, l));
        }
        finally
        {
            if (File.Exists(path))
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Frame_times_with_verbose_split_each_frame_into_its_phases_and_count_its_steps()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var path = Path.Combine(Path.GetTempPath(), $"milkrun-times-{Guid.NewGuid():N}", "times.txt");
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        try
        {
            var result = DesktopProcess.Run(["--frames", "12", "--mute", "--data-dir", data, "--scene", "Level1", "--frame-times", path, "--verbose", "--fixed-dt", "0.0166667"], window: true);
            Assert.True(result.exitCode == 0, $"exit code {result.exitCode}\n{result.output}\n{result.error}");
            var lines = File.ReadAllLines(path);
            var header = lines[0].Split('\t');
            Assert.Equal(["frame", "work_ms"], header[..2]);
            // The phases lie between two fixed columns at the start and three at the end; the
            // slices below rely on that layout.
            Assert.Equal(["allocated_bytes", "collections", "steps"], header[^3..]);
            // Only the presence of these phases is checked, so their order may change and further
            // ones may join them.
            foreach (var step in (string[])["tick_ms", "clear_ms", "floor_ms", "pieces_ms", "solids_ms", "ui_ms", "present_ms"])
                Assert.Contains(step, header);
            // One header line and twelve frames.
            Assert.Equal(13, lines.Length);
            var invariant = System.Globalization.CultureInfo.InvariantCulture;
            foreach (var line in lines.Skip(1))
            {
                var cells = line.Split('\t');
                Assert.Equal(header.Length, cells.Length);
                // The phases share the frame's time: together not above it (the frame starts before the first phase).
                double work = double.Parse(cells[1], invariant);
                // With just the seven phases named above, a row has 2 + 7 + 3 = 12 cells and this
                // slice takes cells 2 to 8.
                double phases = cells[2..^3].Sum(c => double.Parse(c, invariant));
                // The 0.01 ms leaves room for rounding: phases adding up to 4.005 pass against a
                // frame of 4.00.
                Assert.True(phases <= work + 0.01 && phases > 0, line);
                // A frame of a 60 Hz display's length is one step, every frame, however the frames jitter.
                Assert.Equal("1", cells[^1]);
            }
        }
        finally
        {
            if (File.Exists(path))
                Directory.Delete(Path.GetDirectoryName(path)!, recursive: true);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Showcase_objects_appear_where_the_camera_maths_puts_them_not_mirrored()
    {
        var image = Screenshot("--scene", ShowcaseScene.Name);
        // This camera is as the builder leaves it, while the picture is taken after sixty frames,
        // so the comparison holds only while the showcase camera stays still.
        var (camera, _) = BuildHeadless(ShowcaseScene.Build);

        // The centres of the cubes' tops (a cube is one unit tall, up is −z) and the middle of the ball.
        var left = Pixel(image, camera, ShowcaseScene.LeftCube + new System.Numerics.Vector3(0, 0, -1f));
        var right = Pixel(image, camera, ShowcaseScene.RightCube + new System.Numerics.Vector3(0, 0, -1f));
        var ball = Pixel(image, camera, ShowcaseScene.HighBall + new System.Numerics.Vector3(0, 0, -0.5f));

        // A mirrored picture would swap the two cubes and fail both checks. Comparing channels,
        // not exact colours, tolerates shading: (200, 80, 60) passes, as 200 is above 60 + 60.
        Assert.True(left.r > left.b + 60, $"vermilion cube expected on the left, found {left}");
        Assert.True(right.b > right.r + 60, $"blue cube expected on the right, found {right}");
        Assert.True(ball.r > 150 && ball.g > 150 && ball.b < 120, $"yellow ball expected up the screen, found {ball}");
    }

    // A display number that no server holds now: above those the window tests' servers take.
    private static string SilentDisplay() =>
        ":" + Enumerable.Range(9100, 800).First(n => !File.Exists($"/tmp/.X{n}-lock") && !File.Exists($"/tmp/.X11-unix/X{n}"));

    [SkippableTheory]
    [InlineData("unset", "no display found (DISPLAY is not set)")]
    [InlineData("silent", "no display found (the X display \"{0}\" does not answer)")]
    // The X library writes the server's reason to standard error itself; it belongs in the one line.
    [InlineData("refusing", "no display found (the X display \"{0}\" refused the connection: Authorization required")]
    public void Without_a_display_the_program_says_so_in_one_line_and_fails(string display, string reason)
    {
        Skip.IfNot(OperatingSystem.IsLinux(), "the display check is the X server's");
        // Only the refusing case needs Xvfb; the other two run without it.
        var noScreen = display == "refusing" ? VirtualScreen.WhyNot() : null;
        Skip.If(noScreen is not null, noScreen);
        // A using variable may be null, in which case nothing is disposed.
        using var refusing = display == "refusing" ? VirtualScreen.Start(wantsCookie: true) : null;
        string? name = display switch { "silent" => SilentDisplay(), "refusing" => refusing!.Display, _ => null };
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        try
        {
            // XAUTHORITY names a file the test never creates, so the refusing server gets no valid
            // cookie, and WAYLAND_DISPLAY is cleared so that a Wayland session can't stand in for
            // the X display.
            var result = DesktopProcess.Run(["--frames", "1", "--mute", "--data-dir", data], window: false,
                environment: new Dictionary<string, string?>
                {
                    ["DISPLAY"] = name, ["WAYLAND_DISPLAY"] = null, ["XAUTHORITY"] = Path.Combine(data, "no-cookies"),
                });
            string seen = $"exit code {result.exitCode}, standard error:\n{result.error}standard output:\n{result.output}";
            Assert.True(result.exitCode == 1, seen);
            // Dropping empty entries keeps the final line break from counting as a second line.
            var lines = result.error.Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.True(lines.Length == 1, seen);
            // The unset case has no {0} in its text, so its null name is ignored.
            Assert.StartsWith("MilkRun.Desktop: " + string.Format(reason, name), lines[0]);
            Assert.Contains("xvfb-run -a", lines[0]);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    [SkippableFact]
    public void Closing_the_window_ends_the_program_and_writes_the_screenshot_asked_for_without_frames()
    {
        var why = VirtualScreen.WhyNot();
        Skip.If(why is not null, why);
        // Declared before the program, so it is disposed after it and the X server outlives its
        // client.
        using var screen = VirtualScreen.Start();
        var shot = Path.Combine(Path.GetTempPath(), $"milkrun-close-{Guid.NewGuid():N}.png");
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-data-{Guid.NewGuid():N}");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // No --frames here: the close request is what has to end the run.
        foreach (var a in new[] { DesktopProcess.ProgramPath(), "--mute", "--data-dir", data, "--screenshot", shot })
            start.ArgumentList.Add(a);
        start.Environment["DISPLAY"] = screen.Display;
        using var program = System.Diagnostics.Process.Start(start)!;
        // Both streams are drained while the program runs; a full pipe would block it and it could
        // never close.
        var output = program.StandardOutput.ReadToEndAsync();
        var error = program.StandardError.ReadToEndAsync();
        try
        {
            var window = screen.WaitForWindow("Milk Run", TimeSpan.FromSeconds(60));
            Assert.True(window != 0, "the window never appeared");
            // The window can be listed before the program is ready to handle messages, so it gets
            // half a second first.
            Thread.Sleep(500);
            screen.RequestClose(window);
            Assert.True(program.WaitForExit(30_000), "the program did not end after the close request");
            // The message is built even when the check passes, and Result waits for the stream to
            // end. That is why the output appears only in checks after the exit, not in the two
            // above.
            Assert.True(program.ExitCode == 0, $"exit code {program.ExitCode}\n{output.Result}\n{error.Result}");
            Assert.True(File.Exists(shot), "no screenshot at close\n" + output.Result + error.Result);
            var image = PngImage.Load(shot);
            Assert.Equal((1280, 720), (image.Width, image.Height));
        }
        finally
        {
            // Reached with the program still running when a check above failed; it must end before
            // its files are deleted.
            if (!program.HasExited)
                program.Kill(entireProcessTree: true);
            File.Delete(shot);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// The builder has to create an object named SceneCamera.CameraObjectName, as callers use the
    /// camera without a null check.
    /// </summary>
    internal static (SceneObject camera, Scene scene) BuildHeadless(Action<Scene> build)
    {
        var host = new HeadlessHost();
        var scene = host.Engine.NewScene("Probe");
        build(scene);
        return (scene.Find(SceneCamera.CameraObjectName)!, scene);
    }

    /// <summary>
    /// Uses the camera only to reach its scene; LevelFraming works out the view from that and the
    /// picture's size. The framing arguments have to match the program's own, or the point lands on
    /// another pixel.
    /// </summary>
    internal static (byte r, byte g, byte b) Pixel(PngImage image, SceneObject camera, System.Numerics.Vector3 world) =>
        Pixel(image, new LevelFraming().Frame(camera.Scene, image.Width, image.Height, touchControlsShown: true), world);

    /// <summary>The colour drawn where a world point appears through the view the renderer took.</summary>
    internal static (byte r, byte g, byte b) Pixel(PngImage image, View view, System.Numerics.Vector3 world)
    {
        // A point behind the camera has no screen position and gives null.
        var p = WorldSpace.WorldToScreen(view, world, image.Width, image.Height);
        Assert.NotNull(p);
        // The casts drop the fraction, so 640.7 reads column 640; the point has to lie inside the
        // picture.
        return image[(int)p.Value.X, (int)p.Value.Y];
    }
}
