using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Frontend;
using MilkRun.Game.LevelSelect;
using MilkRun.Game.Milk;
using MilkRun.Game.Saves;
using MilkRun.Game.Sound;

namespace MilkRun.Content.Screens;

/// <summary>
/// The level-select screen "LevelSelect": the milk display, one page of level buttons per world with its star
/// summary and world switch, the free-milk and leaderboard buttons, quit, the two milk popups, the loading notice
/// and the error screen. Levels 1 to 5 make world 1, levels 6 to 10 world 2; other numbers (a demo level) get no button.
/// </summary>
public static class LevelSelectScreen
{
    public const string SCENE_NAME = "LevelSelect";
    public const string CONTROLLER = "LevelSelectController";
    public const string MUSIC = "menu-music";

    public const int WORLDS = 2;
    public const int LEVELS_PER_WORLD = 5;

    /// <summary>
    /// Stars that open world 2: two a level on average, which finishing each world-1 level once at an easy pace
    /// gives, so a player moves on before perfection; the summary shows this many star images.
    /// </summary>
    public const int STARS_TO_OPEN_WORLD2 = 10;

    public const float LEVEL_BUTTON_WIDTH = 200f;
    public const float LEVEL_BUTTON_HEIGHT = 240f;
    public const float LEVEL_GAP = 24f;
    public const float SUMMARY_STAR = 30f;

    /// <summary>
    /// The bottom row, canvas units: my levels and shared levels at the left edge, the editor at the right, the
    /// free-milk and leaderboard pair between them (their buttons as wide as the room leaves, within the two widths,
    /// with a gap between them); the margin to the screen's edges and the least gap between neighbours.
    /// </summary>
    private const float CORNER_BUTTON_WIDTH = 150f;
    private const float SHARED_BUTTON_WIDTH = 180f;
    private const float CORNER_BUTTON_HEIGHT = 70f;
    private const float PAIR_BUTTON_WIDTH = 280f;
    private const float PAIR_BUTTON_MIN_WIDTH = 250f;
    private const float PAIR_GAP = 40f;
    private const float EDGE_MARGIN = 20f;
    private const float BUTTON_GAP = 10f;

    /// <summary>Where the row's room for the pair begins, canvas units from the left edge: clear of my levels and shared levels.</summary>
    private const float PAIR_ROOM_LEFT = EDGE_MARGIN + CORNER_BUTTON_WIDTH + BUTTON_GAP + SHARED_BUTTON_WIDTH + BUTTON_GAP;

    /// <summary>The gear's middle from the screen's right edge, canvas units; the milk bar ends short of it.</summary>
    private const float SETTINGS_BUTTON_FROM_RIGHT = 388f;

    /// <summary>Heights above the bottom edge, canvas units: the level grid's lower edge, the star summary, the unlock hint.</summary>
    public const float GRID_BOTTOM = 200f;
    public const float SUMMARY_Y = 172f;
    public const float HINT_Y = 128f;

    /// <summary>
    /// How far a narrow window raises the free-milk and leaderboard pair above the corner buttons (0 where the
    /// bottom row holds all five), and the page above them with it.
    /// </summary>
    public static float BottomRowsLift(float canvasWidth) =>
        PairRoom(canvasWidth) >= 2 * PAIR_BUTTON_MIN_WIDTH + PAIR_GAP ? 0 : 98;

    /// <summary>The width of each of the free-milk and leaderboard buttons, canvas units: narrower where the row is tight.</summary>
    public static float PairButtonWidth(float canvasWidth) =>
        BottomRowsLift(canvasWidth) > 0 ? PAIR_BUTTON_WIDTH : Math.Min(PAIR_BUTTON_WIDTH, (PairRoom(canvasWidth) - PAIR_GAP) / 2);

    /// <summary>
    /// The middle of the free-milk and leaderboard pair, canvas units: the screen's middle, or just clear of my
    /// levels and shared levels where the middle would bring them together; on a row of its own, the middle.
    /// </summary>
    public static float MiddlePairCentre(float canvasWidth) =>
        BottomRowsLift(canvasWidth) > 0 ? canvasWidth * 0.5f
            : Math.Max(canvasWidth * 0.5f, PAIR_ROOM_LEFT + PairButtonWidth(canvasWidth) + PAIR_GAP / 2);

    /// <summary>The room the row leaves the pair between the left buttons and the editor, canvas units.</summary>
    private static float PairRoom(float canvasWidth) => canvasWidth - PAIR_ROOM_LEFT - (BUTTON_GAP + CORNER_BUTTON_WIDTH + EDGE_MARGIN);

    /// <summary>The world a level's page belongs to, or 0 when it is on no page.</summary>
    public static int WorldOf(int levelIndex) =>
        levelIndex >= 1 && levelIndex <= WORLDS * LEVELS_PER_WORLD ? (levelIndex - 1) / LEVELS_PER_WORLD + 1 : 0;

    /// <summary>Builds the screen for the given levels (the first file of each level number counts).</summary>
    public static SceneObject Build(Scene scene, IReadOnlyList<LevelFile> levels)
    {
        // The records must be in memory before the buttons read them; the intro normally loaded them already.
        if (SaveData.milkData is null && SaveData.Host is not null)
            SaveData.Load();

        var controllerObject = scene.CreateObject(CONTROLLER);
        // First, so a new window size has moved everything before the buttons measure themselves again.
        controllerObject.AddComponent<LaidOutAsBuilt>();
        var music = controllerObject.AddComponent<AudioPlayer>();
        music.clip = new AudioClip(MUSIC);
        music.loop = true;
        var camera = scene.CreateObject("Main Camera");

        var ui = new ScreenKit(scene, "LevelSelectCanvas");
        float w = ui.Width, h = ui.Height, cx = w * 0.5f;
        ui.FullScreen("Background", "none", Color.Clear);

        var milkObject = AddMilkDisplay(ui);

        // Quit stands in the top bar, clear of the milk display; the sound switches join it from the level screens.
        ScreenKit.Anchored(ui.Button<ExitFullButton>("QuitButton", "Quit", ScreenStyle.Vermilion, Color.White,
            w - 90, h - 52, 130, 64, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: 28), 1, 1);
        var musicSwitch = AddSwitch<MusicButton>(ui, "MusicButton", "Music", w - 212, h - 52, "icon-music-on", "icon-music-off", controllerObject);
        musicSwitch.button.musicObject = controllerObject;
        AddSwitch<MenuEffectsButton>(ui, "EffectsButton", "Effects", w - 300, h - 52, "icon-effects-on", "icon-effects-off", controllerObject);

        var popupLayer = ui.Layer("LevelSelectPopupCanvas", ScreenStyle.POPUP_ORDER);
        // The confirmation is drawn over the warning: the warning's free-milk button opens it while the warning stays up.
        var warningPopup = popupLayer.Popup("NotEnoughMilkPopup", "Not enough milk",
            "Milk comes back by one every minute. Or fill it now by watching a short video.", Math.Min(680, w - 40), 380);
        var confirmPopup = popupLayer.Popup("FreeMilkPopup", "Free milk",
            "Watch a short video to fill your milk to the top?", Math.Min(680, w - 40), 360);

        // The free-milk and leaderboard buttons side by side; the free-milk one moves to the middle when the
        // leaderboard button is hidden. Where the pair doesn't fit between the corner buttons (a narrow window) it
        // stands on a row of its own above them.
        float middleY = 62 + BottomRowsLift(w), pairX = MiddlePairCentre(w), pairButton = PairButtonWidth(w);
        float pairOffset = (pairButton + PAIR_GAP) / 2;
        // Not held to the screen's edge, so a new window size puts them on the row that size has (the controller
        // centres the free-milk button again when it stands alone).
        var freeMilk = ui.Button<FreeMilkButton>("FreeMilkButton", "Free milk", ScreenStyle.Orange, ScreenStyle.Ink,
            pairX - pairOffset, middleY, pairButton, 84, controllerObject, ButtonSets.LEVEL_SELECT_MAIN);
        freeMilk._milkConfirmPopup = confirmPopup;
        // The milk on the button's left end, clear of its label.
        ui.Image("FreeMilkIcon", "milk", Color.White, pairX - pairOffset - (pairButton / 2 - 36), middleY + 4, 36, 54, freeMilk.gameObject);
        var leaderboard = ui.Button<LeaderboardButton>("LeaderboardButton", "Leaderboards", ScreenStyle.Blue, Color.White,
            pairX + pairOffset, middleY, pairButton, 84, controllerObject, ButtonSets.LEVEL_SELECT_MAIN);

        // The player's own levels and the levels others share at the bottom left, the editor at the bottom right,
        // clear of the middle buttons.
        float ownX = EDGE_MARGIN + CORNER_BUTTON_WIDTH / 2, sharedX = EDGE_MARGIN + CORNER_BUTTON_WIDTH + BUTTON_GAP + SHARED_BUTTON_WIDTH / 2;
        var ownLevels = ScreenKit.Anchored(ui.Button<SceneLinkButton>("MyLevelsButton", "My levels", ScreenStyle.Cream, ScreenStyle.Ink,
            ownX, 62, CORNER_BUTTON_WIDTH, CORNER_BUTTON_HEIGHT, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: 26), 0, 0);
        ownLevels._sceneName = OwnLevelsScreen.SCENE_NAME;
        var shared = ScreenKit.Anchored(ui.Button<SceneLinkButton>("SharedLevelsButton", SharedLevelsEntry.BUTTON_LABEL, ScreenStyle.Cream, ScreenStyle.Ink,
            sharedX, 62, SHARED_BUTTON_WIDTH, CORNER_BUTTON_HEIGHT, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: 26), 0, 0);
        shared._sceneName = SharedLevelsEntry.SCENE_NAME;
        var editor = ScreenKit.Anchored(ui.Button<SceneLinkButton>("EditorButton", "Editor", ScreenStyle.Cream, ScreenStyle.Ink,
            w - EDGE_MARGIN - CORNER_BUTTON_WIDTH / 2, 62, CORNER_BUTTON_WIDTH, CORNER_BUTTON_HEIGHT, controllerObject, ButtonSets.LEVEL_SELECT_MAIN, fontSize: 26), 1, 0);
        editor._sceneName = OwnLevelsScreen.EDITOR_SCENE;

        var byWorld = new List<LevelFile>[WORLDS];
        var seen = new HashSet<int>();
        for (int i = 0; i < WORLDS; i++)
            byWorld[i] = new List<LevelFile>();
        foreach (var level in levels.OrderBy(l => l.LevelIndex))
        {
            if (WorldOf(level.LevelIndex) is not (var world and > 0))
                continue;
            if (seen.Add(level.LevelIndex))
                byWorld[world - 1].Add(level);
            else if (scene.IsLoaded) // the copy a resize builds for its layout stays quiet
                scene.Engine.Log.Warning($"Level {level.LevelIndex} of {Path.GetFileName(level.Path)} has the number of another level; the level select shows the first.");
        }

        var pages = new SceneObject[WORLDS];
        var summaries = new NextWorldController[WORLDS];
        for (int i = 0; i < WORLDS; i++)
        {
            pages[i] = ui.Element("World" + (i + 1) + "Page", cx, h * 0.5f, w, h);
            summaries[i] = AddPage(ui, pages[i], i + 1, byWorld[i], controllerObject);
        }
        AddWorldSwitches(ui, pages, summaries, controllerObject);
        // After the pages and the milk display, so that it is drawn over them where a narrow window brings them together.
        AddSettingsButton(ui, controllerObject);
        pages[1].SetActive(false);

        AddPopupButtons(popupLayer, confirmPopup, warningPopup, controllerObject);
        var quit = popupLayer.QuitConfirmation(controllerObject);

        var loading = ui.Layer("LevelSelectLoadingCanvas", ScreenStyle.LOADING_ORDER).LoadingScreen();
        var error = AddErrorScreen(ui.Layer("LevelSelectErrorCanvas", ScreenStyle.ERROR_ORDER), controllerObject);

        // Added last, so its start step switches off the sets of every button that started before it.
        var controller = controllerObject.AddComponent<LevelSelectController>();
        controller._canvas = ui.Canvas;
        controller._cameraObject = camera;
        controller._milkControllerObject = milkObject;
        controller._popupContainer = warningPopup;
        controller._worldPages = pages.ToList();
        controller._loadingScreen = loading;
        controller._LeaderBoardScreenButton = leaderboard.gameObject;
        controller._freeMilkButton = freeMilk.gameObject;
        controller._errorScreen = error;
        // Who is signed in, at the top left of the page (made after the pages, so drawn over them): the controller fills it in.
        float panelLeft = Math.Max(12f, cx - (LEVELS_PER_WORLD * (LEVEL_BUTTON_WIDTH + LEVEL_GAP) + 60) / 2);
        var signedIn = ui.Label("SignedInText", "", ScreenStyle.SMALL_FONT, ScreenStyle.SkyBlue, panelLeft + 24 + 150, h - 130, 300, 36, alignment: TextAlign.Left);
        signedIn.SetActive(false);
        controller._quitConfirmation = quit;
        controller._signedInText = signedIn;
        return controllerObject;
    }

    private static SceneObject AddMilkDisplay(ScreenKit ui)
    {
        float top = ui.Height;
        var display = ScreenKit.Anchored(ui.Element("MilkDisplay", 200, top - 52, 360, 90), 0, 1);
        ui.Image("MilkIcon", "milk", Color.White, 40, top - 52, 46, 70, display);
        // The bar ends clear of the gear and the sound switches on a narrow screen.
        float left = 70f, bar = Math.Clamp(ui.Width - SETTINGS_BUTTON_FROM_RIGHT - 38f - 10f - left, 120f, 320f);
        var text = ui.Label("MilkText", "Milk", 32, ScreenStyle.Cream, left + 8 + 160, top - 36, 320, 44, display, TextAlign.Left);
        // The bar's fill grows from its left edge: the scaled object is a pivot at that edge.
        ui.Image("MilkBarBack", "bar", Color.White, left + bar / 2, top - 74, bar, 20, display).GetComponent<UIImage>()!.fillAmount = 0f;
        var pivot = ui.Group("MilkBar", left, top - 74, display);
        ui.Image("MilkBarFill", "bar", ScreenStyle.SkyBlue, left + bar / 2, top - 74, bar, 20, pivot);
        var milk = display.AddComponent<MilkController>();
        milk._milkTextObject = text;
        milk._milkBarObject = pivot;
        return display;
    }

    /// <summary>A sound switch: a round button with its on and off pictures; the switch shows the one that holds.</summary>
    /// <summary>The settings button, a gear beside the sound switches, held to the top-right corner like them.</summary>
    private static void AddSettingsButton(ScreenKit ui, SceneObject controllerObject)
    {
        float x = ui.Width - SETTINGS_BUTTON_FROM_RIGHT, y = ui.Height - 52;
        var button = ScreenKit.Anchored(ui.Button<SettingsButton>("SettingsButton", "", ScreenStyle.Blue, Color.White, x, y, 76, 76,
            controllerObject, ButtonSets.LEVEL_SELECT_MAIN), 1, 1);
        button._buttonName = "Settings";
        ui.Image("SettingsIcon", "icon-settings", Color.White, x, y + 3, 46, 46, button.gameObject);
    }

    private static (T button, SceneObject on, SceneObject off) AddSwitch<T>(ScreenKit ui, string name, string label, float x, float y,
        string onIcon, string offIcon, SceneObject controllerObject) where T : MobileButton, new()
    {
        var button = ScreenKit.Anchored(ui.Button<T>(name, "", ScreenStyle.Blue, Color.White, x, y, 76, 76,
            controllerObject, ButtonSets.LEVEL_SELECT_MAIN), 1, 1);
        var on = ui.Image(name + "On", onIcon, Color.White, x, y + 3, 44, 44, button.gameObject);
        var off = ui.Image(name + "Off", offIcon, Color.White.WithAlpha(0.8f), x, y + 3, 44, 44, button.gameObject);
        button._buttonName = label;
        switch (button)
        {
            case MusicButton m:
                m._buttonOnImage = on;
                m._buttonOffImage = off;
                break;
            case MenuEffectsButton e:
                e._buttonOnImage = on;
                e._buttonOffImage = off;
                break;
        }
        return (button, on, off);
    }

    private static NextWorldController AddPage(ScreenKit ui, SceneObject page, int world, List<LevelFile> levels, SceneObject controllerObject)
    {
        float w = ui.Width, h = ui.Height, cx = w * 0.5f;
        var set = world == 1 ? ButtonSets.LEVEL_SELECT_WORLD1 : ButtonSets.LEVEL_SELECT_WORLD2;
        float lift = BottomRowsLift(w), hintY = HINT_Y + lift;
        float panelWidth = Math.Min(w - 24, Columns() * (LEVEL_BUTTON_WIDTH + LEVEL_GAP) + 60);
        ui.Image("World" + world + "Panel", "panel", ScreenStyle.Page, cx, (h - 100 + hintY - 20) * 0.5f, panelWidth, h - 100 - (hintY - 20), page);
        ui.Label("World" + world + "Title", "World " + world, ScreenStyle.TITLE_FONT, ScreenStyle.Cream, cx, h - 150, 400, 70, page);

        int Columns() => Math.Clamp((int)((w - 40) / (LEVEL_BUTTON_WIDTH + LEVEL_GAP)), 1, LEVELS_PER_WORLD);
        int columns = Columns();
        int rows = Math.Max(1, (levels.Count + columns - 1) / columns);
        float gridTop = h - 200;
        float gridBottom = GRID_BOTTOM + lift;
        // Rows that don't fit between the title and the summary (a 4:3 window) make the buttons smaller, not crowded.
        float scale = Math.Min(1f, (gridTop - gridBottom + LEVEL_GAP) / (rows * (LEVEL_BUTTON_HEIGHT + LEVEL_GAP)));
        float rowStep = (LEVEL_BUTTON_HEIGHT + LEVEL_GAP) * scale;
        float gridMid = (gridTop + gridBottom) * 0.5f;
        float firstRowY = gridMid + (rows - 1) * rowStep * 0.5f;

        var buttons = new List<SceneObject>();
        for (int i = 0; i < levels.Count; i++)
        {
            int row = i / columns, col = i % columns;
            int inRow = Math.Min(columns, levels.Count - row * columns);
            float x = cx + (col - (inRow - 1) * 0.5f) * (LEVEL_BUTTON_WIDTH + LEVEL_GAP) * scale;
            float y = firstRowY - row * rowStep;
            buttons.Add(AddLevelButton(ui, page, levels[i], x, y, set, controllerObject, scale).gameObject);
        }
        if (levels.Count == 0)
            ui.Label("World" + world + "Empty", "No levels here yet", ScreenStyle.BODY_FONT, ScreenStyle.Muted, cx, gridMid, 600, 60, page);

        // The summary: a grey star for each star of the world, a yellow one over it for each star earned.
        float summaryY = SUMMARY_Y + lift;
        int total = world < WORLDS ? Math.Min(levels.Count * 3, STARS_TO_OPEN_WORLD2) : levels.Count * 3;
        float starStep = Math.Min(SUMMARY_STAR + 4, (w - 80) / Math.Max(1, total));
        float starSize = Math.Min(SUMMARY_STAR, starStep - 2);
        var yellow = new List<SceneObject>();
        for (int i = 0; i < total; i++)
        {
            float x = cx + (i - (total - 1) * 0.5f) * starStep;
            ui.Image("SummaryStarGrey", "star-empty", Color.White, x, summaryY, starSize, starSize, page);
            var lit = ui.Image("SummaryStar", "star", Color.White, x, summaryY, starSize, starSize, page);
            lit.SetActive(false);
            yellow.Add(lit);
        }

        var summary = page.AddComponent<NextWorldController>();
        summary._yellowStars = yellow;
        summary._linkedLevels = buttons;
        return summary;
    }

    /// <summary>A level's button, its number, stars, best time and cost, at <paramref name="scale"/> times their full size.</summary>
    private static LevelSelectButton AddLevelButton(ScreenKit ui, SceneObject page, LevelFile level, float x, float y,
        ButtonSets set, SceneObject controllerObject, float scale)
    {
        float S(float units) => units * scale;
        var button = ui.Button<LevelSelectButton>("Level" + level.LevelIndex + "Button", "", ScreenStyle.Cream, ScreenStyle.Ink,
            x, y, S(LEVEL_BUTTON_WIDTH), S(LEVEL_BUTTON_HEIGHT), controllerObject, set, page);
        var o = button.gameObject;
        button._buttonName = "Level " + level.LevelIndex;
        button._levelIndex = level.LevelIndex;
        button._levelName = level.SceneName;
        button._milkRequired = level.MilkCost;
        button._levelSelectController = controllerObject;
        button._1StarTime = level.Star1Seconds;
        button._2StarTime = level.Star2Seconds;
        button._3StarTime = level.Star3Seconds;

        ui.Label("LevelNumber", level.LevelIndex.ToString(), S(64), ScreenStyle.Ink, x, y + S(66), S(180), S(80), o);
        float starY = y + S(4);
        (SceneObject grey, SceneObject yellow) Star(int n)
        {
            float sx = x + (n - 2) * S(56);
            var grey = ui.Image("Star" + n + "Grey", "star-empty", Color.White, sx, starY, S(48), S(48), o);
            var lit = ui.Image("Star" + n + "Yellow", "star", Color.White, sx, starY, S(48), S(48), o);
            lit.SetActive(false);
            return (grey, lit);
        }
        (button._1StarGrey, button._1StarYellow) = Star(1);
        (button._2StarGrey, button._2StarYellow) = Star(2);
        (button._3StarGrey, button._3StarYellow) = Star(3);
        button._highScore = ui.Label("BestTime", "", S(ScreenStyle.BODY_FONT), ScreenStyle.Ink, x, y - S(50), S(180), S(40), o);
        string cost = level.MilkCost == 1 ? "1 milk" : FloatText.Format(level.MilkCost) + " milk";
        ui.Label("MilkCost", cost, S(22), ScreenStyle.Blue, x, y - S(88), S(180), S(30), o);
        return button;
    }

    private static void AddWorldSwitches(ScreenKit ui, SceneObject[] pages, NextWorldController[] summaries, SceneObject controllerObject)
    {
        float w = ui.Width, h = ui.Height, cx = w * 0.5f;
        float arrowX = Math.Min(260, w * 0.5f - 60), titleY = h - 150, hintY = HINT_Y + BottomRowsLift(w);
        for (int i = 0; i < pages.Length; i++)
        {
            var page = pages[i];
            var set = i == 0 ? ButtonSets.LEVEL_SELECT_WORLD1 : ButtonSets.LEVEL_SELECT_WORLD2;
            var summary = summaries[i];
            if (i + 1 < pages.Length)
            {
                var next = ui.Button<NextWorldButton>("NextWorldButton", "", ScreenStyle.Blue, Color.White,
                    cx + arrowX, titleY, 84, 84, controllerObject, set, page);
                next.gameObject.GetComponent<UIImage>()!.sprite = "arrow-right";
                next._currentWorldBlock = page;
                next._nextWorldBlock = pages[i + 1];
                next.currentWorldButtonSet = set;
                next.nextWorldsButtonSet = i + 1 == 1 ? ButtonSets.LEVEL_SELECT_WORLD2 : ButtonSets.LEVEL_SELECT_WORLD1;
                // Built hidden: a locked world's button must never register, or its hidden rectangle would still take touches.
                next.gameObject.SetActive(false);

                var blocked = ui.Group("NextWorldBlocked", cx, hintY, page);
                ui.Image("LockedArrow", "arrow-right", ScreenStyle.Muted.WithAlpha(0.45f), cx + arrowX, titleY, 84, 84, blocked);
                ui.Label("LockedHint", "Earn " + summary._yellowStars.Count + " stars to open World " + (i + 2), ScreenStyle.SMALL_FONT, ScreenStyle.Muted,
                    cx, hintY, Math.Min(700, w - 40), 36, blocked);
                summary._nextWorldEnabledButton = next.gameObject;
                summary._nextWorldBlockedImage = blocked;
            }
            else
            {
                var done = ui.Label("AllStars", "Every star in the game!", ScreenStyle.SMALL_FONT, ScreenStyle.Orange,
                    cx, hintY, 700, 36, page);
                var hint = ui.Label("AllStarsHint", "Can you earn every star?", ScreenStyle.SMALL_FONT, ScreenStyle.Muted,
                    cx, hintY, 700, 36, page);
                done.SetActive(false);
                summary._nextWorldEnabledButton = done;
                summary._nextWorldBlockedImage = hint;
            }
            if (i > 0)
            {
                var previous = ui.Button<PreviousWorldButton>("PreviousWorldButton", "", ScreenStyle.Blue, Color.White,
                    cx - arrowX, titleY, 84, 84, controllerObject, set, page);
                previous.gameObject.GetComponent<UIImage>()!.sprite = "arrow-left";
                previous._currentWorldBlock = page;
                previous._previousWorldBlock = pages[i - 1];
                previous.currentWorldButtonSet = set;
                previous.previousWorldButtonSet = i - 1 == 0 ? ButtonSets.LEVEL_SELECT_WORLD1 : ButtonSets.LEVEL_SELECT_WORLD2;
            }
        }
    }

    private static void AddPopupButtons(ScreenKit ui, SceneObject confirmPopup, SceneObject warningPopup, SceneObject controllerObject)
    {
        float cx = ui.Width * 0.5f, cy = ui.Height * 0.5f;
        float pw = Math.Min(680, ui.Width - 40), bw = (pw - 90) / 2;

        var watch = ui.Button<FreeMilkConfirmedButton>("WatchAdvertButton", "Watch", ScreenStyle.Orange, ScreenStyle.Ink,
            cx - bw / 2 - 15, cy - 100, bw, 80, controllerObject, ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP, confirmPopup);
        watch._levelSelectController = controllerObject;
        var closeConfirm = ui.Button<ClosePopupButton>("CloseFreeMilkButton", "No thanks", ScreenStyle.Muted, Color.White,
            cx + bw / 2 + 15, cy - 100, bw, 80, controllerObject, ButtonSets.LEVEL_SELECT_CONFIRM_MILK_POPUP, confirmPopup);

        var freeMilk = ui.Button<FreeMilkButton>("PopupFreeMilkButton", "Free milk", ScreenStyle.Orange, ScreenStyle.Ink,
            cx - bw / 2 - 15, cy - 110, bw, 80, controllerObject, ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP, warningPopup);
        freeMilk._milkConfirmPopup = confirmPopup;
        var closeWarning = ui.Button<ClosePopupButton>("CloseNotEnoughMilkButton", "Close", ScreenStyle.Muted, Color.White,
            cx + bw / 2 + 15, cy - 110, bw, 80, controllerObject, ButtonSets.LEVEL_SELECT_NOT_ENOUGH_MILK_POPUP, warningPopup);

        ScreenKit.BackButton(confirmPopup, closeConfirm);
        ScreenKit.BackButton(warningPopup, closeWarning);
        foreach (var close in new[] { closeConfirm, closeWarning })
        {
            close._WarningPopupObject = warningPopup;
            close._AdvertPopupObject = confirmPopup;
            close._levelSelectController = controllerObject;
        }
        // Built shown so their buttons start with the screen (the advert listener registers then), hidden before the first drawing.
        confirmPopup.AddComponent<HiddenAfterStart>();
        warningPopup.AddComponent<HiddenAfterStart>();
    }

    private static SceneObject AddErrorScreen(ScreenKit ui, SceneObject controllerObject)
    {
        float cx = ui.Width * 0.5f, cy = ui.Height * 0.5f;
        var screen = ui.FullScreen("ErrorScreen", "panel", ScreenStyle.ErrorBackdrop);
        // The message is the first label among the screen's children: the controller writes into it.
        ui.Label("ErrorText", "", 34, ScreenStyle.Cream, cx, cy + 20, Math.Min(1000, ui.Width - 60), 260, screen);
        ui.Label("ErrorTitle", "Something went wrong", ScreenStyle.TITLE_FONT, ScreenStyle.Orange, cx, cy + 200, 900, 80, screen);
        var back = ui.Button<ErrorButton>("ErrorButton", "Back", ScreenStyle.Blue, Color.White, cx, cy - 170, 260, 84,
            controllerObject, ButtonSets.ERROR_BUTTON, screen);
        screen.AddComponent<UIModal>().backButton = back.GetComponent<UIClick>();
        screen.AddComponent<HiddenAfterStart>();
        return screen;
    }
}
