/*
 * Takes the desktop program from its command line to its exit code. Work that needs no window
 * (help, sound export, scene list) ends the program early, before the data folder is touched.
 * Otherwise the scenes are registered, a recording is read if asked for, the data folder and saved
 * settings are opened, and the engine, services, sharing and editor are built on them and handed
 * to DesktopGame, whose result is returned. A mistake in what was asked for ends with 2, a folder
 * or file that can't be used with 1. Most steps use what an earlier one made, so their order
 * matters.
 */
using MilkRun.Content;
using MilkRun.Content.Recordings;
using MilkRun.Desktop;
using MilkRun.Desktop.Audio;
using MilkRun.Desktop.Editor;
using MilkRun.Desktop.Files;
using MilkRun.Desktop.Hosting;
using MilkRun.Desktop.Logging;
using MilkRun.Desktop.Online;
using MilkRun.Desktop.Scenes;
using MilkRun.Desktop.Services;
using MilkRun.Engine;

StartupTimes.Begin();
ProgramOptions options;
try
{
    options = ProgramOptions.Parse(args);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"MilkRun.Desktop: {e.Message}");
    Console.Error.WriteLine("Run with --help for the options.");
    return 2;
}
ServiceFaults faults;
try
{
    // This comes before the help check, so a refused fault list ends with 2 even when --help is
    // given.
    faults = ServiceFaults.FromOptionAndEnvironment(options.faults);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"MilkRun.Desktop: {e.Message}");
    return 2;
}
if (options.help)
{
    Console.WriteLine(ProgramOptions.Usage);
    return 0;
}

var log = new Log { Sink = ConsoleLog.Writer(options.verbose) };
using var closeSignals = CloseSignals.Listen();

if (options.exportAudioDirectory is { } audioDirectory)
{
    try
    {
        // Files written before a failure or a signal stay in the directory. Only input/output and
        // access errors are reported here; others go on up.
        Directory.CreateDirectory(audioDirectory);
        var sounds = ClipLibrary.SynthesizeAll();
        int written = 0;
        foreach (var (name, samples) in sounds)
        {
            // A signal stops the export between two files, never in the middle of one.
            if (CloseSignals.Requested)
            {
                Console.Error.WriteLine($"MilkRun.Desktop: {CloseSignals.SignalName} stopped the export after {written} of {sounds.Count} sounds.");
                return 1;
            }
            var file = Path.Combine(audioDirectory, name + ".wav");
            File.WriteAllBytes(file, WavWriter.Encode(samples, SoundSynth.SampleRate));
            // The cast keeps the fraction: half a second of samples prints 0.50, where
            // whole-number division would give 0.00.
            Console.WriteLine($"{file}: {samples.Length / (float)SoundSynth.SampleRate:0.00} s");
            written++;
        }
        return 0;
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"MilkRun.Desktop: cannot write the sounds to \"{audioDirectory}\": {e.Message}");
        return 1;
    }
}

// The recording reader, the scene list and the check of the first scene all consult this registry,
// so each scene must be registered before them.
var registry = new SceneRegistry();
registry.Register(ShowcaseScene.Name, ShowcaseScene.Build);
registry.Register(ModelsScene.Name, ModelsScene.Build);
registry.Register(StressScene.Name, StressScene.Build);
var contentRoot = ContentLocator.FindContentRoot();
ContentScenes.Register(registry, contentRoot, log);
StartupTimes.Mark("options, log and levels");

// Before the scene list is printed or checked: the editor is a scene too (its host fills it in later).
registry.Register(EditorHost.EDITOR_SCENE, _ => { });
registry.Register(MilkRun.Desktop.Sharing.SharedLevelsHost.SCENE_NAME, _ => { });
if (options.listScenes)
{
    // Ordinal order gives the same list whatever the machine's language.
    foreach (var name in registry.Names.Order(StringComparer.Ordinal))
        Console.WriteLine(name);
    return 0;
}

RunRecording? playback = null;
if (options.playRecordingPath is { } recordingPath)
{
    if (RecordingPlayback.Read(recordingPath, contentRoot, registry) is not { } read)
        return 2;
    playback = read;
}

// The first source that names a scene wins: the recording, then --edit, then --scene, then the
// intro if registered, else the showcase. With --edit --scene Intro the editor opens.
string firstScene = playback?.SceneName ?? (options.edit ? EditorHost.EDITOR_SCENE : null) ?? options.sceneName ?? (registry.Contains(GameScenes.INTRO) ? GameScenes.INTRO : ShowcaseScene.Name);
if (!registry.Contains(firstScene))
{
    Console.Error.WriteLine($"MilkRun.Desktop: no scene named \"{firstScene}\". Scenes: {string.Join(", ", registry.Names.Order(StringComparer.Ordinal))}");
    return 2;
}

DataFolder dataFolder = new(options.dataDirectory);
try
{
    // The path is read only for the exception it may throw, so an unavailable folder ends the
    // program here, before the log file, settings and save data need it.
    _ = dataFolder.Path;
}
catch (DataFolderUnavailableException e)
{
    Console.Error.WriteLine($"MilkRun.Desktop: {e.Message}");
    return 1;
}
using var logFile = LogFile.Start(dataFolder.Path, log);
DataFolderCare.AtStart(dataFolder.Path, log);
var settingsFile = new MilkRun.Desktop.Settings.SettingsFile(dataFolder.Path, log, new SystemClock());
var settings = settingsFile.Load();
// This must come before the engine is made, which takes its screen size from the options.
options.TakeDefaults(settings);

var engine = new Engine(new EngineOptions
{
    Scenes = registry,
    DataFolder = dataFolder,
    Log = log,
    ScreenWidth = options.windowSize.width,
    ScreenHeight = options.windowSize.height,
});
// The scene is asked for through a function, so a report can name the one active at the error;
// none is running yet.
CrashReport.WriteOnUnhandledError(dataFolder.Path, log, () => engine.ActiveSceneName);
ContentScenes.ConnectSaveData(engine);
var deployment = ContentScenes.ConnectGameServices(engine, contentRoot);
Uri? server;
try
{
    server = OnlineServices.ServerOf(options, deployment);
}
catch (OptionsException e)
{
    Console.Error.WriteLine($"MilkRun.Desktop: {e.Message}");
    return 2;
}
// A null server installs the local services without an online client.
var recordings = RecordingSession.Install(engine);
var overlays = LocalServices.Install(engine, faults,
    server is null ? null : OnlineServices.Client(engine, server, options.playerName, recordings));
OnlineServices.ShowRefusals(engine, overlays);
if (playback is not null)
    recordings.PlayBack(playback);
var shared = new MilkRun.Desktop.Sharing.SharedLevelsHost(engine, registry, recordings, overlays, server);
// The publisher gets the account through a function, so it can see a sign-in made after this
// point.
var editor = new EditorHost(engine, registry, contentRoot, dataFolder.Path, options.editFile)
{
    Publisher = new MilkRun.Desktop.Sharing.LevelPublisher(engine, recordings, server, () => shared.Account),
};
engine.Services.Set<MilkRun.Content.Screens.IOwnLevelPublisher>(new MilkRun.Desktop.Sharing.OwnLevelPublishing(editor.Publisher, editor.OpenFile));
int exitCode = new DesktopGame(engine, options, overlays, recordings, settingsFile, settings, editor).Run(firstScene);
// Reached only when Run returns; an exception that leaves Run skips it.
DataFolderCare.AtEnd(dataFolder.Path, log);
return exitCode;
