/*
 * Turns the command line into one object that the start-up code and the game read. Parse walks the
 * arguments once from left to right, and its helpers take and check the values that follow an
 * option; the first mistake throws, so the caller never gets a half-read result. TakeDefaults is
 * meant to run afterwards, when the saved settings are loaded, and overwrites only what the
 * command line did not decide. The setters are private, so those two methods are where values
 * change.
 */
using System.Globalization;

namespace MilkRun.Desktop;

/// <summary>The command line of the desktop program.</summary>
public sealed class ProgramOptions
{
    /// <summary>
    /// Kept by hand beside the switch in Parse: a new option works without a line here, but --help
    /// won't show it.
    /// </summary>
    public const string Usage = """
        Usage: MilkRun.Desktop [options]
          --scene NAME         first scene (default: the intro, "Intro")
          --frames N           quit after N frames
          --screenshot PATH    write a PNG of the last frame (after --frames, or when the window closes)
          --fixed-dt S         take S seconds as every frame's real time (the world steps 1/60 s at a time)
          --data-dir DIR       keep save files in DIR instead of the per-user data folder
          --dev                development viewer: sight rays, grid, square coordinates, frame figures
          --mute               no sound, even with an audio device
          --no-vsync           draw as fast as possible (for measuring the frame rate)
          --no-msaa            no 4x multisampling (faster on software rendering)
          --msaa               4x multisampling even on software rendering (where it is off by default)
          --no-sight-tint      no floor tint where patrolling zombies can see
          --frame-times PATH   write each frame's working time in milliseconds to PATH at the end
          --window WxH         open the window at this size in pixels, e.g. 720x1280 (default 1280x720)
          --export-audio DIR   write every synthesised sound as a WAV file into DIR and quit
          --replay             play the started level's solution script through the arrow keys
          --play-recording F   open the level of a recorded run and play the recording F in the window
          --replay-half        play the first half of the script's steps, then end (a screenshot shows that moment)
          --edit [FILE]        open the level editor on FILE (made on the first save if missing), or a new level
          --faults LIST        faults of the stand-in services, comma-separated (also MILKRUN_FAULTS):
                               sign-in-fails, report-fails-at-once, report-unsuccessful, advert-never-ready,
                               advert-show-throws, advert-fails-to-show, advert-error
          --server URL         keep the leaderboards on this leaderboard server (https://, or http:// on this machine)
          --player NAME        sign in to the server as NAME (made the first time) without the sign-in panel
          --allow-insecure-server  take a plain http:// server address that is not this machine
          --list-scenes        print the registered scene names and quit
          --verbose            show information lines on the console too, not only warnings and errors
          --help               this text
        """;

    /// <summary>
    /// Null when not given; Parse lets through nothing below 1.
    /// </summary>
    public int? frames { get; private set; }
    public string? screenshotPath { get; private set; }
    public string? frameTimesPath { get; private set; }
    /// <summary>
    /// Null when not given, otherwise above 0 and at most 1.
    /// </summary>
    public float? fixedFrameSeconds { get; private set; }
    public string? dataDirectory { get; private set; }
    public string? sceneName { get; private set; }
    public bool developmentViewer { get; private set; }
    public bool mute { get; private set; }
    public bool noVsync { get; private set; }
    /// <summary>
    /// Never true together with forceMultisampling: whoever sets one clears the other. Both false
    /// means neither was asked for, and the choice is left to the code that opens the window.
    /// </summary>
    public bool noMultisampling { get; private set; }
    /// <summary>4x multisampling asked for even where the renderer is a software one.</summary>
    public bool forceMultisampling { get; private set; }
    public bool noSightTint { get; private set; }
    /// <summary>
    /// Sides from the command line are held to MinWindowSide and MaxWindowSide; those from the
    /// saved settings are taken as they come, with no check here.
    /// </summary>
    public (int width, int height) windowSize { get; private set; } = (Hosting.DesktopGame.StartWidth, Hosting.DesktopGame.StartHeight);
    public string? exportAudioDirectory { get; private set; }
    public bool listScenes { get; private set; }
    /// <summary>
    /// Also set by --replay-half, so code that only asks whether to replay needs no second test.
    /// </summary>
    public bool replay { get; private set; }
    public string? playRecordingPath { get; private set; }
    /// <summary>The replay stops half-way through the script and the run ends there.</summary>
    public bool replayHalf { get; private set; }
    /// <summary>Start in the level editor; <see cref="editFile"/> names the file, null for a new level.</summary>
    public bool edit { get; private set; }
    public string? editFile { get; private set; }
    public bool verbose { get; private set; }
    /// <summary>
    /// The list as typed; ServiceFaults reads and checks it, not Parse.
    /// </summary>
    public string? faults { get; private set; }
    public string? serverUrl { get; private set; }
    public string? playerName { get; private set; }
    public bool allowInsecureServer { get; private set; }
    public bool help { get; private set; }

    /// <summary>The window's size was given on the command line.</summary>
    public bool windowSizeGiven { get; private set; }

    /// <summary>
    /// Set when an option has spoken on the matter. Without them TakeDefaults would undo it: a
    /// saved vsync of true would turn --no-vsync off again.
    /// </summary>
    private bool _vsyncGiven, _multisamplingGiven;

    /// <summary>The saved settings fill in what the command line left unsaid; the command line wins for this run.</summary>
    public void TakeDefaults(Settings.GameSettings settings)
    {
        // A flag is asked rather than the size compared with the default, so --window 1280x720
        // still beats a saved 1920x1080.
        if (!windowSizeGiven)
            windowSize = (settings.windowWidth, settings.windowHeight);
        // The saved setting says on, the option says off, hence the negation.
        if (!_vsyncGiven)
            noVsync = !settings.vsync;
        if (!_multisamplingGiven)
        {
            // Off gives true and false for the pair, On gives false and true, and any other mode
            // leaves both false.
            noMultisampling = settings.multisampling == Settings.MultisamplingMode.Off;
            forceMultisampling = settings.multisampling == Settings.MultisamplingMode.On;
        }
    }

    /// <summary>Reads the arguments; a mistake throws <see cref="OptionsException"/> with a message for the user.</summary>
    public static ProgramOptions Parse(IReadOnlyList<string> args)
    {
        // Options not given keep their initial values. One given twice keeps the last: --frames 5
        // --frames 9 runs 9 frames.
        var o = new ProgramOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            switch (arg)
            {
                case "--frames":
                    // ParseInt takes digits only, so -3 is refused there and just 0 is left for
                    // the check below. Value has moved i by then, so args[i] in the message is the
                    // value, not the option.
                    int frames = ParseInt(arg, Value(args, ref i));
                    if (frames < 1)
                        throw new OptionsException($"--frames needs a whole number of at least 1, not \"{args[i]}\".");
                    o.frames = frames;
                    break;
                case "--screenshot":
                    o.screenshotPath = Value(args, ref i);
                    break;
                case "--fixed-dt":
                    float dt = ParseFloat(arg, Value(args, ref i));
                    // 1 is accepted, 0 and 1.5 are not. A number too small for a float, such as
                    // 1e-50, has become 0 by now and is refused too.
                    if (!(dt > 0f && dt <= 1f))
                        throw new OptionsException($"--fixed-dt needs seconds above 0 and at most 1, not \"{args[i]}\".");
                    o.fixedFrameSeconds = dt;
                    break;
                case "--frame-times":
                    o.frameTimesPath = Value(args, ref i);
                    break;
                case "--data-dir":
                    o.dataDirectory = Value(args, ref i);
                    break;
                case "--scene":
                    o.sceneName = Value(args, ref i);
                    break;
                case "--export-audio":
                    o.exportAudioDirectory = Value(args, ref i);
                    break;
                case "--dev":
                    o.developmentViewer = true;
                    break;
                case "--mute":
                    o.mute = true;
                    break;
                case "--no-vsync":
                    o.noVsync = o._vsyncGiven = true;
                    break;
                case "--no-msaa":
                    // Clearing the other flag makes the later option win: --msaa --no-msaa ends
                    // with multisampling off.
                    o.noMultisampling = o._multisamplingGiven = true;
                    o.forceMultisampling = false;
                    break;
                case "--msaa":
                    o.forceMultisampling = o._multisamplingGiven = true;
                    o.noMultisampling = false;
                    break;
                case "--no-sight-tint":
                    o.noSightTint = true;
                    break;
                case "--window":
                    o.windowSize = ParseSize(arg, Value(args, ref i));
                    o.windowSizeGiven = true;
                    break;
                case "--list-scenes":
                    o.listScenes = true;
                    break;
                case "--faults":
                    o.faults = Value(args, ref i);
                    break;
                case "--server":
                    o.serverUrl = Value(args, ref i);
                    break;
                case "--player":
                    o.playerName = Value(args, ref i);
                    break;
                case "--allow-insecure-server":
                    o.allowInsecureServer = true;
                    break;
                case "--replay":
                    o.replay = true;
                    break;
                case "--play-recording":
                    o.playRecordingPath = Value(args, ref i);
                    break;
                case "--replay-half":
                    o.replay = o.replayHalf = true;
                    break;
                case "--edit":
                    // With --edit --verbose no file is taken and editFile stays null. One leading
                    // dash does not mark an option here, so a file name may start with one.
                    o.edit = true;
                    // The file is optional: a next argument that is no option names it.
                    if (i + 1 < args.Count && args[i + 1].Length > 0 && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
                        o.editFile = args[++i];
                    break;
                case "--verbose":
                    o.verbose = true;
                    break;
                case "--help":
                case "-h":
                    o.help = true;
                    break;
                default:
                    // Names are compared exactly, capitals included. A stray word that no option
                    // took as its value ends up here as well.
                    throw new OptionsException($"Unknown option \"{arg}\".");
            }
        }
        return o;
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it, so the loop in Parse steps
    /// past both. For --frames 5 --mute, i goes from 0 to 1, "5" is returned, and the loop goes on
    /// at 2.
    /// </summary>
    private static string Value(IReadOnlyList<string> args, ref int i)
    {
        // The bounds test must come first, as the others read args[i + 1]. Two dashes mean the
        // next option, so --scene --mute is a missing value; a single dash passes, so -1 reaches
        // the option's own check and gets its more exact message.
        if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal) || args[i + 1].Length == 0)
            throw new OptionsException($"{args[i]} needs a value.");
        return args[++i];
    }

    /// <summary>
    /// The text must be two runs of digits around one small x. 720X1280 gives one part and 1x2x3
    /// gives three; 720 x 1280 fails on its blanks, and 100x500 on the smallest side. All get the
    /// same message, which names the form and the limits.
    /// </summary>
    private static (int width, int height) ParseSize(string option, string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w is >= MinWindowSide and <= MaxWindowSide && h is >= MinWindowSide and <= MaxWindowSide)
            return (w, h);
        throw new OptionsException($"{option} needs a width and height in pixels such as 720x1280, each {MinWindowSide} to {MaxWindowSide}, not \"{text}\".");
    }

    /// <summary>
    /// Both limits are themselves allowed, and the error message quotes them, so a change here
    /// changes the text too.
    /// </summary>
    private const int MinWindowSide = 200;
    private const int MaxWindowSide = 8192;

    /// <summary>
    /// Signs, blanks and separators are refused, so the result is never negative. 3000000000 is
    /// reported as out of range, 12a as no whole number. Value lets no empty text through; the
    /// digit test would hold for one and call it out of range.
    /// </summary>
    private static int ParseInt(string option, string text)
    {
        if (int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out var v))
            return v;
        // Digits alone that int can't hold are a number out of range, not something that isn't a number.
        if (text.All(char.IsAsciiDigit))
            throw new OptionsException($"{option}: {text} is out of range; the largest is {int.MaxValue}.");
        throw new OptionsException($"{option} needs a whole number, not \"{text}\".");
    }

    /// <summary>
    /// The invariant culture makes 0.0166 read the same where the decimal sign is a comma; 0,0166
    /// is refused everywhere. Exponents such as 1e-2 are allowed. NaN and infinity can parse, so
    /// IsFinite turns them away.
    /// </summary>
    private static float ParseFloat(string option, string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v)
            ? v
            : throw new OptionsException($"{option} needs a number of seconds such as 0.0166, not \"{text}\".");
}
