using System.Numerics;
using MilkRun.Content.Editing;
using MilkRun.Content.Levels;
using MilkRun.Desktop.Hosting;
using MilkRun.Desktop.Input;
using MilkRun.Engine;
using Raylib_cs;
using P = MilkRun.Desktop.Overlays.OverlayPainter;

namespace MilkRun.Desktop.Editor;

/// <summary>
/// The editor in the window: an empty scene "Editor" the editor screen draws over, and the play-test, which builds
/// the edited level as a practice level under its own scene and comes back to the editor, as it was, with one key.
/// </summary>
public sealed class EditorHost
{
    public const string EDITOR_SCENE = Content.Screens.OwnLevelsScreen.EDITOR_SCENE;
    public const string PLAY_SCENE = "EditorPlayTest";

    /// <summary>The key that starts a play-test and ends it.</summary>
    public const KeyboardKey PLAY_KEY = KeyboardKey.F5;

    /// <summary>The folder in the data folder that holds a player's own levels.</summary>
    public const string OWN_LEVELS_FOLDER = Content.Screens.OwnLevelsScreen.FOLDER;

    private readonly Engine.Engine _engine;
    private readonly SceneRegistry _registry;
    private readonly string? _contentRoot;
    private readonly string _ownLevels;
    private string? _startFile;
    private string? _openLine;
    private EditorScreen? _screen;
    private LevelFile? _playLevel;
    private bool _playing;
    private SolutionReplayDriver? _replay;

    public EditorHost(Engine.Engine engine, SceneRegistry registry, string? contentRoot, string dataFolder, string? startFile)
    {
        _engine = engine;
        _registry = registry;
        _contentRoot = contentRoot;
        _ownLevels = Path.Combine(dataFolder, OWN_LEVELS_FOLDER);
        _startFile = startFile;
        registry.Register(EDITOR_SCENE, _ => { });
        registry.Register(PLAY_SCENE, scene => LevelBuilder.Build(scene, _playLevel!, practice: true));
    }

    public EditorScreen? Screen => _screen;

    /// <summary>Where the editor publishes levels (Ctrl+U); null without a way to.</summary>
    public Sharing.LevelPublisher? Publisher { get; init; }

    /// <summary>The editor has the window: its scene is the active one and no play-test runs.</summary>
    public bool IsEditing => !_playing && _engine.ActiveSceneName == EDITOR_SCENE;

    public bool IsPlayTesting => _playing;

    /// <summary>Call each frame after input is sampled and before the engine's tick.</summary>
    public void BeforeTick(InputSampler sampler, float frameSeconds, int width, int height)
    {
        if (_playing)
        {
            // Back with the key, or when the level's own buttons leave it (its popup's Continue, the menu's Leave).
            if (sampler.KeyWentDown(PLAY_KEY) || _engine.ActiveSceneName != PLAY_SCENE)
            {
                _playing = false;
                _replay = null;
                _engine.LoadSceneNow(EDITOR_SCENE);
                _screen?.Say("Back in the editor.");
                return;
            }
            _replay?.BeforeFrame(_engine);
            return;
        }
        if (_engine.ActiveSceneName != EDITOR_SCENE)
            return;
        if (_screen is null)
        {
            _screen = Open();
            _screen.Publisher = Publisher;
            if (_openLine is { } line)
                _screen.Say(line);
            _openLine = null;
        }
        _screen.Update(sampler, frameSeconds, width, height);
        if (_screen.LeaveRequested)
        {
            // The next visit starts a new level; the page lists what was saved.
            _screen.Unload();
            _screen = null;
            _startFile = null;
            _engine.LoadSceneNow(Content.Screens.OwnLevelsScreen.SCENE_NAME);
            return;
        }
        if (_screen.TakePlayRequest() is { } request)
        {
            _playLevel = request.Level;
            _playing = true;
            _replay = request.Script is null ? null : new SolutionReplayDriver();
            _engine.Log.Info(request.Script is null ? "Play-testing the edited level" : "Playing the fastest win found");
            _engine.LoadSceneNow(PLAY_SCENE);
        }
    }

    /// <summary>Opens a level file in the editor with a line for the player there (My levels: win it before publishing).</summary>
    public void OpenFile(string file, string line)
    {
        _screen?.Unload();
        _screen = null;
        _startFile = file;
        _openLine = line;
        _engine.Log.Info("Opening " + Path.GetFileName(file) + " in the editor: " + line);
        _engine.LoadScene(EDITOR_SCENE);
    }

    private EditorScreen Open()
    {
        if (_startFile is null)
            return new EditorScreen(LevelDocument.New(), isNew: true, _contentRoot, _ownLevels);
        if (!File.Exists(_startFile) && !Directory.Exists(_startFile))
        {
            // A name for a level not yet written: it is made there on the first save.
            var doc = LevelDocument.New();
            doc.FileName = Path.GetFullPath(_startFile);
            var screen = new EditorScreen(doc, isNew: false, _contentRoot, _ownLevels);
            screen.Say($"A new level, to be saved as {doc.FileName}");
            return screen;
        }
        if (EditorFile.WhyNotOpen(_startFile) is { } why)
        {
            // Nothing is written there: a new level instead, saved into the player's own levels.
            _engine.Log.Warning($"The level {_startFile} can't be opened for editing: {why}.");
            var instead = new EditorScreen(LevelDocument.New(), isNew: true, _contentRoot, _ownLevels);
            instead.Say($"{_startFile} can't be opened: {why}. This is a new level instead.");
            return instead;
        }
        var opened = new EditorScreen(LevelDocument.Open(_startFile), isNew: false, _contentRoot, _ownLevels);
        if (EditorFile.NotUtf8(_startFile) is { } note)
            opened.Say($"{Path.GetFileName(_startFile)} {note}.");
        return opened;
    }

    /// <summary>Lets go of the editor's pictures; call before the window closes.</summary>
    public void Unload() => _screen?.Unload();

    public void Draw(Font font, int width, int height)
    {
        if (IsEditing)
            _screen?.Draw(font, width, height);
    }

    /// <summary>Over a play-test: how to get back.</summary>
    public void DrawPlayHint(Font font, int width)

    {
        if (!_playing)
            return;
        var text = _replay is null ? "Play-test: no milk, no records. F5: back to the editor" : "The fastest win found. F5: back to the editor";
        float w = P.TextWidth(font, text, 20) + 24;
        // Top left: the timer has the middle and the menu button the right.
        Raylib.DrawRectangleRounded(new Rectangle(8, 6, w, 30), 0.4f, 6, new Raylib_cs.Color(10, 12, 20, 170));
        P.Text(font, text, new Vector2(8 + w / 2f, 21), 20, P.White, 0.5f);
    }
}
