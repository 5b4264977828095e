using MilkRun.Desktop.Hosting;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace MilkRun.Desktop.Logging;

/// <summary>
/// What the program does with an error that escapes its frame loop: writes a crash report, logs where it is and,
/// while the window still works, shows the player a screen that says so until they close it or press a key.
/// </summary>
public static class CrashScreen
{
    /// <summary>The program's exit code after such an error.</summary>
    public const int ExitCode = 3;

    /// <summary>Set to a frame number to make the frame loop fail on purpose in that frame (to try this screen).</summary>
    public const string TestVariable = "MILKRUN_CRASH_TEST_FRAME";

    private static readonly int? TestFrame =
        int.TryParse(Environment.GetEnvironmentVariable(TestVariable), out int frame) && frame > 0 ? frame : null;

    // A key pressed in the first moments was meant for the game, not for this screen.
    private const double IgnoreInputSeconds = 0.75;

    /// <summary>Throws in the frame the test variable names; does nothing otherwise.</summary>
    public static void FailIfAsked(int frame)
    {
        if (frame == TestFrame)
            throw new InvalidOperationException("A failure asked for by " + TestVariable + " in frame " + frame + ".");
    }

    /// <summary>
    /// Reports the error and shows the crash screen. With <paramref name="frameLimit"/> set (a run with --frames)
    /// the screen is drawn once, into the screenshot when one is asked for, and not waited on.
    /// </summary>
    public static int Show(Exception error, Engine.Engine engine, bool frameLimit, string? screenshotPath)
    {
        string? folder = null;
        string? scene = null;
        try
        {
            folder = engine.DataFolder.Path;
            scene = engine.ActiveSceneName;
        }
        catch (Exception)
        {
            // report what is known
        }
        string? report = CrashReport.Write(folder, error, engine.Log, scene);
        engine.Log.Error("Milk Run stopped because of an error: " + error.GetType().Name + ": " + error.Message);
        engine.Log.Error(report is null ? "No crash report could be written." : "A crash report was written to " + report);

        try
        {
            Draw(report, frameLimit, screenshotPath);
        }
        catch (Exception)
        {
            // The window no longer works; the report and the console say what happened.
        }
        return ExitCode;
    }

    private static void Draw(string? report, bool frameLimit, string? screenshotPath)
    {
        if (!Raylib.IsWindowReady())
            return;
        // The error may have come in the middle of a frame: leave any 3D camera or clipping it started.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndScissorMode();
        Raylib.EndMode3D();
        Raylib.EndDrawing();

        var lines = new List<(string Text, int Size, Color Color)>
        {
            ("Milk Run has stopped because of an error.", 30, Color.RayWhite),
            ("", 12, Color.RayWhite),
        };
        if (report is not null)
        {
            lines.Add(("A crash report was written to:", 20, Color.LightGray));
            lines.Add((report, 20, new Color(255, 220, 120, 255)));
            lines.Add(("", 12, Color.RayWhite));
            lines.Add(("Please send it, and milkrun.log from the same folder, with your bug report.", 20, Color.LightGray));
        }
        else
        {
            lines.Add(("No crash report could be written; the console shows the error.", 20, Color.LightGray));
        }
        lines.Add(("", 12, Color.RayWhite));
        lines.Add(("Press any key or close the window to quit.", 20, Color.Gray));

        double shownAt = Raylib.GetTime();
        while (!Raylib.WindowShouldClose() && !CloseSignals.Requested)
        {
            Raylib.BeginDrawing();
            Raylib.ClearBackground(new Color(28, 30, 38, 255));
            DrawLines(lines, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            if (frameLimit && screenshotPath is not null)
                ScreenshotFile.Save(screenshotPath);
            Raylib.EndDrawing();
            if (frameLimit)
                return;
            if (Raylib.GetTime() - shownAt > IgnoreInputSeconds
                && (Raylib.GetKeyPressed() != 0 || Raylib.IsMouseButtonPressed(MouseButton.Left)))
                return;
        }
    }

    private static void DrawLines(List<(string Text, int Size, Color Color)> lines, int width, int height)
    {
        int margin = Math.Max(16, width / 20);
        var wrapped = new List<(string Text, int Size, Color Color)>();
        foreach (var (text, size, color) in lines)
        {
            foreach (var part in Wrap(text, size, width - 2 * margin))
                wrapped.Add((part, size, color));
        }
        int total = wrapped.Sum(l => l.Size + 8);
        int y = Math.Max(margin, (height - total) / 2);
        foreach (var (text, size, color) in wrapped)
        {
            Raylib.DrawText(text, margin, y, size, color);
            y += size + 8;
        }
    }

    /// <summary>The text cut into pieces that fit the width; a long path breaks after its separators.</summary>
    private static IEnumerable<string> Wrap(string text, int size, int width)
    {
        string rest = text;
        while (rest.Length > 0 && Raylib.MeasureText(rest, size) > width)
        {
            int cut = rest.Length - 1;
            while (cut > 1 && Raylib.MeasureText(rest[..cut], size) > width)
                cut--;
            int breakAt = rest.LastIndexOfAny([' ', '/', '\\'], cut - 1);
            if (breakAt > 0)
                cut = breakAt + 1;
            yield return rest[..cut].TrimEnd();
            rest = rest[cut..].TrimStart();
        }
        yield return rest;
    }
}
