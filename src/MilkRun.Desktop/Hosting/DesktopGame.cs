using System.Diagnostics;
using MilkRun.Desktop.Audio;
using MilkRun.Desktop.Input;
using MilkRun.Desktop.Logging;
using MilkRun.Desktop.Models;
using MilkRun.Desktop.Overlays;
using MilkRun.Desktop.Rendering;
using MilkRun.Desktop.UI;
using MilkRun.Content.Recordings;
using MilkRun.Engine;
using Raylib_cs;
using MilkRun.Game.LevelEnd;

namespace MilkRun.Desktop.Hosting;

/// <summary>
/// The window and its main loop: poll input → the engine's steps for the frame's real time → world through the
/// level camera, between the last two steps → UI canvases → development viewer → audio. The world steps at the
/// engine's fixed rate whatever the display's; the effects, overlays and the editor run on the frame's real time.
/// </summary>
public sealed class DesktopGame(Engine.Engine engine, ProgramOptions options, OverlayStack? overlays = null, RecordingSession? recordings = null,
    Settings.SettingsFile? settingsFile = null, Settings.GameSettings? settings = null,
    Editor.EditorHost? editor = null)
{
    private readonly OverlayStack _overlays = overlays ?? new OverlayStack();

    public const string GameTitle = "Milk Run";
    public const int StartWidth = 1280;
    public const int StartHeight = 720;
    /// <summary>Frames a second drawn when the display tells no refresh rate of its own.</summary>
    public const int TargetFramesPerSecond = 60;

    /// <summary>Refresh rates taken from the display as they are; outside them the frames are paced at <see cref="TargetFramesPerSecond"/>.</summary>
    public const int LowestDisplayRate = 30, HighestDisplayRate = 360;

    private bool _titleStale = true;
    private bool _shownWinSaveTried;

    /// <summary>The player's keys for the moves and the menu, read by the input mapping every frame.</summary>
    public KeyBindings keyBindings { get; set; } = new();

    /// <summary>Exit code of a run whose screenshot, asked for on the command line, could not be written.</summary>
    public const int ScreenshotFailedExitCode = 1;

    private static readonly HashSet<string> HiddenTouchControls = [.. MilkRun.Content.Layout.LevelControlsLayout.TouchControlNames];

    /// <summary>When a level's arrows and zoom buttons show; the settings screen changes its mode.</summary>
    public Settings.TouchControls touchControls { get; } = new();

    /// <summary>Runs until the window closes, the game quits or the frame budget is spent; the exit code.</summary>
    public int Run(string firstScene)
    {
        // The sounds are made from nothing but maths: on another thread while the window and the models get ready.
        var clipsMade = options.mute ? null : Task.Run(ClipLibrary.SynthesizeAll);
        if (DisplayCheck.WhyNoDisplay() is { } why)
        {
            Console.Error.WriteLine($"MilkRun.Desktop: {why}");
            return 1;
        }
        var flags = ConfigFlags.ResizableWindow;
        var (multisampling, whyNotMultisampling) = SoftwareRendering.Multisampling(options, Environment.GetEnvironmentVariable, DisplayCheck.ExtensionQuery());
        if (multisampling)
            flags |= ConfigFlags.Msaa4xHint;
        else if (whyNotMultisampling is not null)
            engine.Log.Info(whyNotMultisampling);
        if (!options.noVsync)
            flags |= ConfigFlags.VSyncHint;
        Raylib.SetConfigFlags(flags);
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        StartupTimes.Mark("to the window");
        HotLoopWarmup.Start();
        Raylib.InitWindow(options.windowSize.width, options.windowSize.height, GameTitle);
        DisplayCheck.Release();
        StartupTimes.Mark("window and OpenGL");
        if (!Raylib.IsWindowReady())
        {
            engine.Log.Error("The window could not be opened (is there a display and an OpenGL driver?).");
            return 1;
        }
        Raylib.SetExitKey(KeyboardKey.Null);
        Raylib.SetWindowMinSize(Math.Min(480, options.windowSize.width), Math.Min(270, options.windowSize.height));
        // The frame pacer holds the rate and reads input while it waits.
        Raylib.SetTargetFPS(0);
        WindowIcon.Apply();

        // GPU and audio resources go before the window and its GL context do.
        var font = new UiFont(ContentLocator.FontPath(UiFont.FileName), engine.Log);
        var world = new WorldRenderer(engine.Log);
        var shapes = new ShapeShader();
        world.shapes = shapes;
        StartupTimes.Mark("font and models");
        AudioMixer mixer;
        if (options.mute)
        {
            mixer = AudioMixer.Silent(engine.Log);
        }
        else
        {
            var clips = clipsMade!.GetAwaiter().GetResult();
            StartupTimes.Mark("waiting for the sounds");
            mixer = AudioMixer.Open(engine.Log, clips);
            StartupTimes.Mark("audio device");
        }
        try
        {
            return Loop(firstScene, font, world, shapes, mixer);
        }
        catch (Exception e) when (!Debugger.IsAttached)
        {
            // The win first: the report then carries what became of it.
            SaveShownWinAfter(e);
            return CrashScreen.Show(e, engine, options.frames is not null, options.screenshotPath);
        }
        finally
        {
            CloseSignals.HangIfAsked();
            mixer.Dispose();
            editor?.Unload();
            world.Dispose();
            shapes.Dispose();
            font.Dispose();
            Raylib.CloseWindow();
        }
    }

    private int Loop(string firstScene, UiFont font, WorldRenderer world, ShapeShader shapes, AudioMixer mixer)
    {
        var ui = new UiRenderer(font, shapes);
        var dev = new DevOverlay(font);
        var input = new InputMapper();
        var sampler = new InputSampler();
        int framesPerSecond = FramesPerSecond(Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        var pacer = new FramePacer(options.noVsync ? 0 : framesPerSecond);
        if (!options.noVsync)
            engine.Log.Info($"Frames paced at {framesPerSecond} a second");
        var replay = options.replay ? new SolutionReplayDriver(options.replayHalf) : null;
        var focus = new FocusWatch();
        var effects = new FeedbackEffects { showSight = !options.noSightTint, shapes = shapes };
        var touchControls = this.touchControls;
        var settingsHost = new Settings.SettingsHost(settings ?? new Settings.GameSettings(), settingsFile, mixer, touchControls, options, keyBindings,
            MilkRun.Content.Recordings.GhostSetting.For(engine));
        settingsHost.Install(engine, _overlays);
        settingsHost.screen.keyWentDown = sampler.KeyWentDown;
        var frameTimes = options.frameTimesPath is { } timesPath ? new FrameTimes(timesPath, options.verbose) : null;
        if (frameTimes is not null && options.verbose)
            world.phaseDone = frameTimes.PhaseDone;
        engine.HasAudioMixer = mixer.IsReady;
        engine.Log.KeepDebugLines = options.developmentViewer;

        engine.SceneLoaded += _ => _titleStale = true;
        SyncScreen();
        engine.LoadSceneNow(firstScene);
        StartupTimes.Mark("first scene");

        sampler.Sample();
        var clock = Stopwatch.StartNew();
        int frame = 0;
        bool signalLogged = false;
        bool screenshotWritten = true;
        var background = MeshUpload.ToRaylib(Palette.Sky);
        while (true)
        {
            frameTimes?.FrameStarted();
            // A close asked for a screenshot draws one more frame to take it from. A signal is a close request too.
            bool closing = sampler.closeRequested || CloseSignals.Requested;
            if (CloseSignals.Requested && !signalLogged)
            {
                engine.Log.Info(CloseSignals.SignalName + " received: closing as if the window were closed");
                signalLogged = true;
            }
            if (closing && options.screenshotPath is null)
                break;
            if (sampler.KeyWentDown(KeyboardKey.F11))
                Raylib.ToggleBorderlessWindowed();
            if (sampler.resized)
                SyncScreen();
            if (_titleStale)
            {
                Raylib.SetWindowTitle($"{GameTitle} — {engine.ActiveSceneName}");
                _titleStale = false;
            }

            int width = Raylib.GetScreenWidth(), height = Raylib.GetScreenHeight();
            var mapping = new ScreenMapping(engine.Screen.width, engine.Screen.height, width, height);
            // A recording played back steps like play; the player's input stays out of it.
            bool playingBack = recordings?.IsPlayingBack == true;
            float frameSeconds = HostFrameSeconds();
            // A stand-in service's own screen takes the input while it is open; the game sees none of it.
            if (_overlays.AnyOpen)
            {
                input.Withhold(engine);
                _overlays.Update(sampler, frameSeconds, width, height);
            }
            else if (playingBack)
            {
                input.Withhold(engine);
            }
            else if (editor is { IsEditing: true })
            {
                // The editor reads the keys and the mouse itself; the empty scene under it sees none of them.
                input.Withhold(engine);
            }
            else
            {
                input.bindings = keyBindings;
                input.Poll(engine, mapping, sampler);
            }
            bool pointerUsed = sampler.mouseChanges.Count > 0 || Raylib.GetMouseDelta() != System.Numerics.Vector2.Zero;
            if (!_overlays.AnyOpen)
                editor?.BeforeTick(sampler, frameSeconds, width, height);
            sampler.FrameTaken();
            if (!playingBack)
                focus.Check(engine);
            replay?.BeforeFrame(engine);
            int steps = engine.RunFrame(frameSeconds);
            frameTimes?.StepsRun(steps);
            touchControls.Observe(engine.Input, pointerUsed);
            ui.hiddenNames = touchControls.shown ? null : HiddenTouchControls;
            effects.Update(engine.ActiveScene, frameSeconds, mixer.PlayEffect);
            // Input is also read between the frame's long steps, for the clicks shorter than a frame.
            FramePacer.PollNow(sampler);
            frame++;
            bool last = closing || frame >= options.frames || engine.QuitRequested || replay?.halfwayReached == true;

            var scene = engine.ActiveScene;
            frameTimes?.PhaseDone("tick");
            Raylib.BeginDrawing();
            CrashScreen.FailIfAsked(frame);
            Raylib.ClearBackground(background);
            if (editor is { IsEditing: true })
                editor.Draw(font.Font, width, height);
            else
                world.Draw(scene, width, height, options.developmentViewer, effects, touchControls.shown);
            FramePacer.PollNow(sampler);
            if (options.developmentViewer)
            {
                dev.Collect(engine.Log, clock.Elapsed.TotalSeconds);
                world.DrawSegments(dev.Segments);
                dev.DrawLabels(scene, world.camera, world.lensShift, width, height);
            }
            effects.DrawFlash(width, height);
            frameTimes?.PhaseDone("dev");
            ui.Draw(scene, mapping);
            Rlgl.DrawRenderBatchActive();
            frameTimes?.PhaseDone("ui");
            if (options.developmentViewer)
                dev.DrawFigures(scene, world.drawCalls, Raylib.GetFPS());
            editor?.DrawPlayHint(font.Font, width);
            effects.DrawOverlay(width, height, background);
            _overlays.Draw(font.Font, width, height);
            if (last && options.screenshotPath is { } path)
                screenshotWritten = SaveScreenshot(path);
            Rlgl.DrawRenderBatchActive();
            frameTimes?.PhaseDone("overlays");
            Raylib.EndDrawing();
            frameTimes?.PhaseDone("present");
            if (StartupTimes.FirstFrame() is { } startup)
                engine.Log.Info(startup);
            mixer.Update(scene);
            frameTimes?.FrameDone();
            if (last)
                break;
            pacer.WaitForNextFrame(sampler);
        }

        recordings?.FinishPlay();
        SaveShownWin();
        frameTimes?.Write(engine.Log);
        double seconds = clock.Elapsed.TotalSeconds;
        Console.WriteLine($"frames: {frame} in {seconds:0.0} s ({frame / Math.Max(seconds, 1e-9):0} fps)");
        // A script that asked for a picture must not take a run without one for a good one.
        return screenshotWritten ? 0 : ScreenshotFailedExitCode;
    }

    /// <summary>
    /// The rate frames are drawn at: the display's own, since the world steps at its fixed rate whatever the frames'
    /// (a 144 Hz display draws the pieces between their steps), or the usual 60 when the display tells none.
    /// </summary>
    public static int FramesPerSecond(int displayRefreshRate) =>
        displayRefreshRate is >= LowestDisplayRate and <= HighestDisplayRate ? displayRefreshRate : TargetFramesPerSecond;

    /// <summary>The frame's real duration: the fixed one asked for, else the time since the last frame.</summary>
    private float HostFrameSeconds() => options.fixedFrameSeconds ?? Math.Max(Raylib.GetFrameTime(), 0f);

    /// <summary>
    /// A won level's record is kept by the popup's button; a desktop player often closes the window first, so a win
    /// still on screen is saved as that button would save it.
    /// </summary>
    private void SaveShownWin()
    {
        _shownWinSaveTried = true;
        try
        {
            LevelCompleteButton.SaveShownWinAtExit(engine.ActiveScene);
        }
        catch (Exception e)
        {
            engine.ReportError(e);
        }
    }

    /// <summary>
    /// After an error escaped the frame loop, a win still on screen is saved as at any other end, unless the error
    /// came out of saving itself (the records in memory may be half-changed then) or the save was already tried.
    /// </summary>
    private void SaveShownWinAfter(Exception error)
    {
        if (_shownWinSaveTried)
            return;
        if (!ErrorOrigin.IsFromSaving(error))
        {
            SaveShownWin();
            return;
        }
        _shownWinSaveTried = true;
        try
        {
            if (EndGamePopup.ShownWin(engine.ActiveScene) is not null)
                engine.Log.Warning("The result on screen is not saved: the error came from saving.");
        }
        catch (Exception e)
        {
            engine.ReportError(e);
        }
    }

    // The active scene's UI is laid out again for the window's new size; later scenes are built for it.
    private void SyncScreen() => engine.ResizeScreen(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

    private bool SaveScreenshot(string path)
    {
        try
        {
            if (ScreenshotFile.Save(path))
            {
                engine.Log.Info($"Screenshot written to \"{path}\"");
                return true;
            }
            engine.Log.Error($"The screenshot could not be written to \"{path}\".");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Error($"The screenshot could not be written to \"{path}\": {e.Message}");
        }
        return false;
    }
}
