using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Screens;

/// <summary>
/// "MyLevels": a page of the levels the player made in the editor, read afresh from the data folder each time it
/// opens. They play as practice levels: no milk, no records, no leaderboard.
/// </summary>
public static class OwnLevelsScreen
{
    public const string SCENE_NAME = Game.LevelEnd.LevelCompleteButton.MY_LEVELS;

    /// <summary>The folder in the data folder that holds a player's own level files.</summary>
    public const string FOLDER = "levels";

    /// <summary>Own levels are registered under this prefix and their file name, clear of the game's scene names.</summary>
    public const string SCENE_PREFIX = "MyLevel:";

    /// <summary>The editor's scene, reached from this page too.</summary>
    public const string EDITOR_SCENE = "Editor";

    /// <summary>Most levels listed; the page has room for this many buttons.</summary>
    public const int MAX_SHOWN = 12;

    /// <summary>
    /// The levels' rows, canvas units: a button's height at most and the gap between rows; the first row's top edge
    /// from the screen's top (under the hint and the publishing line) and the lowest row's least height above the
    /// bottom edge (over the notes' line).
    /// </summary>
    private const float LEVEL_BUTTON_HEIGHT = 90f;
    private const float LEVEL_ROW_GAP = 20f;
    private const float GRID_TOP_FROM_TOP = 220f;
    private const float GRID_BOTTOM = 185f;

    /// <summary>The bottom row's buttons (back, the editor, publish): widest width and the gap between them, canvas units.</summary>
    private const float BOTTOM_BUTTON_WIDTH = 280f;
    private const float BOTTOM_GAP = 40f;

    /// <summary>Canvas units: room for "Shared levels" at the page's size of type.</summary>
    private const float SHARED_BUTTON_WIDTH = 200f;

    public static string Folder(DataFolder data) => Path.Combine(data.Path, FOLDER);

    public static SceneObject Build(Scene scene)
    {
        var controllerObject = scene.CreateObject("MyLevelsController");
        var ui = new ScreenKit(scene, "MyLevelsCanvas");
        float w = ui.Width, h = ui.Height, cx = w * 0.5f;
        ui.FullScreen("Background", "none", Color.Clear);
        ui.Label("Title", "My levels", ScreenStyle.TITLE_FONT, ScreenStyle.Cream, cx, h - 80, 600, 70);
        ui.Label("Hint", "Levels you made in the editor. They cost no milk and keep no records.", ScreenStyle.SMALL_FONT,
            ScreenStyle.Muted, cx, h - 140, Math.Min(1100, w - 40), 40);
        var loading = ui.Layer("MyLevelsLoadingCanvas", ScreenStyle.LOADING_ORDER).LoadingScreen();

        var levels = Read(scene.Engine, out var broken);
        var picker = levels.Count > 0 ? controllerObject.AddComponent<OwnLevelPicker>() : null;
        int columns = Math.Max(1, Math.Min(Math.Min(3, Math.Max(1, levels.Count)), (int)((w - 40) / 380)));
        // The rows run from under the hint down to the notes' line; a short window makes them lower, not fewer.
        int rows = Math.Max(1, (Math.Min(levels.Count, MAX_SHOWN) + columns - 1) / columns);
        float bw = Math.Min(360, (w - 40) / columns - 20);
        float bh = Math.Min(LEVEL_BUTTON_HEIGHT, (h - GRID_TOP_FROM_TOP - GRID_BOTTOM + LEVEL_ROW_GAP) / rows - LEVEL_ROW_GAP);
        float top = h - GRID_TOP_FROM_TOP - bh / 2;
        for (int i = 0; i < levels.Count && i < MAX_SHOWN; i++)
        {
            var (file, level) = levels[i];
            string sceneName = SCENE_PREFIX + Path.GetFileName(file);
            var fixedLevel = level;
            scene.Engine.Scenes.Register(sceneName, s => LevelBuilder.Build(s, fixedLevel, practice: true));
            float x = cx + (i % columns - (columns - 1) / 2f) * (bw + 20), y = top - i / columns * (bh + LEVEL_ROW_GAP);
            var button = ui.Button<SceneLinkButton>("MyLevelButton" + i, level.SceneName, ScreenStyle.Blue, Color.White,
                x, y, bw, bh, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: ScreenStyle.BODY_FONT);
            button._sceneName = sceneName;
            button._loadingScreen = loading;
            picker?._levels.Add((button.gameObject, file, level.SceneName));
        }
        string note = levels.Count == 0 ? "No levels yet: make one in the editor." : "";
        if (broken > 0)
            note += (note.Length > 0 ? " " : "") + $"{broken} file{(broken == 1 ? " has" : "s have")} mistakes: open {(broken == 1 ? "it" : "them")} in the editor.";
        if (note.Length > 0)
            ui.Label("Note", note, ScreenStyle.SMALL_FONT, ScreenStyle.Muted, cx, 160, Math.Min(1100, w - 40), 40);

        // Back and the editor; with levels listed, Publish for the picked one beside them.
        float rowWidth = picker is null ? BOTTOM_BUTTON_WIDTH : Math.Min(BOTTOM_BUTTON_WIDTH, (w - 40 - 2 * BOTTOM_GAP) / 3);
        float backX = picker is null ? cx - (BOTTOM_BUTTON_WIDTH + BOTTOM_GAP) / 2 : cx - rowWidth - BOTTOM_GAP;
        float editorX = picker is null ? cx + (BOTTOM_BUTTON_WIDTH + BOTTOM_GAP) / 2 : cx;
        var back = ScreenKit.Anchored(ui.Button<SceneLinkButton>("BackButton", "Back", ScreenStyle.Cream, ScreenStyle.Ink,
            backX, 62, rowWidth, 84, controllerObject, ButtonSets.LEVEL_SELECT_MAIN), 0.5f, 0);
        back._sceneName = LevelSelectScreen.SCENE_NAME;
        // Escape goes back as the Back button does, through its own click.
        var backClick = back.GetComponent<Engine.UI.UIClick>();
        scene.focus.screenBack = () => backClick?.Click();
        var editor = ScreenKit.Anchored(ui.Button<SceneLinkButton>("EditorButton", "Editor", ScreenStyle.Orange, ScreenStyle.Ink,
            editorX, 62, rowWidth, 84, controllerObject, ButtonSets.LEVEL_SELECT_MAIN), 0.5f, 0);
        editor._sceneName = EDITOR_SCENE;
        if (picker is not null)
        {
            var publish = ScreenKit.Anchored(ui.Button<PublishLevelButton>("PublishButton", "Publish", ScreenStyle.Green, Color.White,
                cx + rowWidth + BOTTOM_GAP, 62, rowWidth, 84, controllerObject, ButtonSets.LEVEL_SELECT_MAIN), 0.5f, 0);
            publish._picker = picker;
            // Between the hint and the levels' rows.
            picker._line = ScreenKit.Anchored(ui.Label("PublishLine", "", ScreenStyle.SMALL_FONT, ScreenStyle.SkyBlue, cx, h - 190, Math.Min(1100, w - 40), 32), 0.5f, 1);
        }
        // Levels other players made, beside one's own: top left, clear of the title and the levels' rows.
        var shared = ScreenKit.Anchored(ui.Button<SceneLinkButton>("SharedLevelsButton", SharedLevelsEntry.BUTTON_LABEL, ScreenStyle.Cream, ScreenStyle.Ink,
            20 + SHARED_BUTTON_WIDTH / 2, h - 60, SHARED_BUTTON_WIDTH, 64, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: 26), 0, 1);
        shared._sceneName = SharedLevelsEntry.SCENE_NAME;

        var controller = controllerObject.AddComponent<MobileButtonController>();
        controller._canvas = ui.Canvas;
        controller._cameraObject = scene.CreateObject("Main Camera");
        return controllerObject;
    }

    /// <summary>The own levels that read, by file name; <paramref name="broken"/> counts the files with mistakes.</summary>
    public static List<(string file, LevelFile level)> Read(Engine.Engine engine, out int broken)
    {
        broken = 0;
        var list = new List<(string, LevelFile)>();
        var folder = Folder(engine.DataFolder);
        if (!Directory.Exists(folder))
            return list;
        foreach (var file in Directory.GetFiles(folder, "*" + GameScenes.LEVEL_EXTENSION).Order(StringComparer.Ordinal))
        {
            try
            {
                list.Add((file, LevelReader.ReadFile(file)));
            }
            catch (LevelFileException e)
            {
                broken++;
                engine.Log.Warning($"{Path.GetFileName(file)} is not listed: {e.Errors[0]}");
            }
        }
        return list;
    }
}
