using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;
using MilkRun.Game.LevelEnd;
using MilkRun.Game.Sound;
using MilkRun.Content.Screens;

namespace MilkRun.Content.Layout;

/// <summary>
/// The level's screens around the play, shared by every level: the menu button and menu popup with its sound
/// switches, the end-of-level popup with stars, time, record banner and score-saved icon, the defeat buttons
/// with the not-enough-milk notice, and the error screen. They sit on their own canvas above the controls.
/// </summary>
public static class LevelScreensLayout
{
    /// <summary>Side of the menu button, canvas units (like the other controls at the screen's edge).</summary>
    public const float MENU_BUTTON_SIZE = 88f;

    /// <summary>Draw order of the popups' canvas: above the level's controls, below the loading screen.</summary>
    public const int POPUP_SORTING_ORDER = 5;

    /// <summary>The banner's text until a new record replaces it.</summary>
    public const string BANNER_TEXT = "Level Complete";

    public static readonly Color Ink = Color.FromBytes(0x22, 0x22, 0x2A);
    public static readonly Color InkSoft = Color.FromBytes(0x5A, 0x5C, 0x68);
    public static readonly Color Cream = Color.FromBytes(0xFB, 0xF6, 0xEC);
    public static readonly Color Dim = Color.FromBytes(0x12, 0x14, 0x1C, 0x8C);
    public static readonly Color Blue = LevelControlsLayout.ButtonBlue;
    public static readonly Color Green = Color.FromBytes(0x00, 0x9E, 0x73);
    public static readonly Color Orange = Color.FromBytes(0xE6, 0x9F, 0x00);
    public static readonly Color Vermillion = Color.FromBytes(0xD5, 0x5E, 0x00);
    public static readonly Color Plate = Color.FromBytes(0xB8, 0xB9, 0xC2);
    public static readonly Color StarGrey = Color.FromBytes(0xC8, 0xC8, 0xD0);
    public static readonly Color Yellow = Color.FromBytes(0xF0, 0xE4, 0x42);

    /// <summary>Adds the screens to a level scene whose "GameWorld", controls and loading screen already exist.</summary>
    public static void AddTo(Scene scene, SceneObject gameWorld)
    {
        var world = gameWorld.GetComponent<WorldController>()!;
        var screen = scene.Engine.Screen;
        var canvasObject = scene.CreateObject("PopupCanvas");
        var canvas = canvasObject.AddComponent<Canvas>();
        canvas.FitScreen(screen.width, screen.height);
        canvas.sortingOrder = POPUP_SORTING_ORDER;
        var kit = new UiKit(scene, canvas, FitScale(scene));

        AddMenu(scene, kit, canvasObject, gameWorld);
        AddEndGamePopup(kit, canvasObject, gameWorld, world);
        AddDefeat(kit, canvasObject, gameWorld, world);
        AddErrorScreen(kit, canvasObject, gameWorld, world);
        DecorateLoadingScreen(scene, world);
    }

    /// <summary>Design extent of the popups (panels and ribbon), design units.</summary>
    public const float POPUP_WIDTH = 700f;
    public const float POPUP_HEIGHT = 740f;

    /// <summary>The top of the win popup's ribbon above the screen's centre, design units.</summary>
    public const float POPUP_TOP = 312f;

    /// <summary>Where the popups' buttons lie around the screen's centre, design units (y up).</summary>
    public const float BUTTONS_HALF_WIDTH = 250f;
    public const float BUTTONS_TOP = 125f;
    public const float BUTTONS_BOTTOM = -345f;

    /// <summary>
    /// Screen pixels per design unit for the popups: as large as the screen allows, but never so large that one of
    /// their buttons lies over a control of the level. Every button under a touch acts, so a popup's button over
    /// an arrow would also queue a move.
    /// </summary>
    public static float FitScale(Scene scene)
    {
        var screen = scene.Engine.Screen;
        float fit = Math.Min(screen.width / POPUP_WIDTH, screen.height / POPUP_HEIGHT);
        var controls = new List<(float x0, float y0, float x1, float y1)>();
        foreach (var button in scene.FindObjectsOfType<MobileButton>(includeHidden: true))
        {
            if (button.GetComponent<UIElement>() is not { } e)
                continue;
            var c = e.screenCenter;
            var half = e.screenSize * 0.5f;
            controls.Add((c.X - half.X, c.Y - half.Y, c.X + half.X, c.Y + half.Y));
        }
        float cx = screen.width * 0.5f, cy = screen.height * 0.5f;
        // The win popup's ribbon stays under the running timer, which the player reads beside the popup's own time.
        foreach (var o in scene.objects)
            if (o.name == "TimerText" && o.GetComponent<UIElement>() is { } plate)
            {
                float below = plate.screenCenter.Y - plate.screenSize.Y * 0.5f - 6f;
                if (below > cy)
                    fit = Math.Min(fit, (below - cy) / POPUP_TOP);
                break;
            }
        for (float u = fit; u > fit * 0.3f; u *= 0.97f)
        {
            float x0 = cx - BUTTONS_HALF_WIDTH * u, x1 = cx + BUTTONS_HALF_WIDTH * u;
            float y0 = cy + BUTTONS_BOTTOM * u, y1 = cy + BUTTONS_TOP * u;
            if (!controls.Any(r => r.x0 < x1 && x0 < r.x1 && r.y0 < y1 && y0 < r.y1))
                return u;
        }
        return fit * 0.3f;
    }

    private static void AddMenu(Scene scene, UiKit kit, SceneObject canvas, SceneObject gameWorld)
    {
        var popup = kit.FullScreen(canvas, "MenuPopup");
        Backdrop(popup);
        // Escape closes the menu through its shortcut, so the popup names no back button of its own.
        popup.AddComponent<UIModal>();
        kit.Image(popup, "Panel", 0, -35, 560, 650, "panel", Cream);
        kit.Text(popup, "Title", 0, 220, 480, 80, "Paused", 56, Ink);
        kit.Text(popup, "Hint", 0, 165, 500, 40, "Esc or the menu button carries on", 24, InkSoft);

        var restart = Button<RestartButton>(kit, popup, gameWorld, "MenuRestartButton", "Menu Restart",
            ButtonSets.GAME_MENU_POPUP_BUTTONS, 0, 75, 420, 92, Orange, "icon-restart", "Restart  (10 milk)");
        var notEnough = NotEnoughMilk(kit, popup, "MenuNotEnoughMilk", 0, 75, 420, 92, "Not enough milk to restart");
        Button<ExitButton>(kit, popup, gameWorld, "MenuExitButton", "Menu Exit", ButtonSets.GAME_MENU_POPUP_BUTTONS,
            0, -35, 420, 92, Vermillion, "icon-exit", "Leave level");

        var music = Switch<MusicButton>(kit, popup, gameWorld, "MusicButton", "Music", -170, -175, "icon-music-on", "icon-music-off");
        music.button._buttonOnImage = music.on;
        music.button._buttonOffImage = music.off;
        music.button.musicObject = gameWorld;
        var effects = Switch<MenuEffectsButton>(kit, popup, gameWorld, "EffectsButton", "Effects", 0, -175, "icon-effects-on", "icon-effects-off");
        effects.button._buttonOnImage = effects.on;
        effects.button._buttonOffImage = effects.off;
        var ghost = Switch<GhostButton>(kit, popup, gameWorld, "GhostButton", "Ghost", 170, -175, "icon-ghost-on", "icon-ghost-off");
        ghost.button._buttonOnImage = ghost.on;
        ghost.button._buttonOffImage = ghost.off;
        Button<SettingsButton>(kit, popup, gameWorld, "MenuSettingsButton", "Menu Settings", ButtonSets.GAME_MENU_POPUP_BUTTONS,
            0, -287, 420, 76, Blue, "icon-settings", "Settings");
        popup.SetActive(false);

        // The menu button is drawn over the menu's backdrop, since it is the way back to the level.
        var screen = scene.Engine.Screen;
        float c = canvas.GetComponent<Canvas>()!.scaleFactor;
        float inset = (LevelControlsLayout.EDGE_MARGIN + MENU_BUTTON_SIZE * 0.5f) * c;
        var menuObject = scene.CreateObject("MenuButton", canvas);
        menuObject.transform.position = new Vector3(screen.width - inset, screen.height - inset, 0);
        var layout = menuObject.AddComponent<UIElement>();
        layout.width = layout.height = MENU_BUTTON_SIZE;
        layout.anchor = new Vector2(1f, 1f); // a resized window keeps it in the top-right corner, like the arrows in theirs
        var image = menuObject.AddComponent<UIImage>();
        image.sprite = "menu";
        image.color = LevelControlsLayout.ZoomColor;
        menuObject.AddComponent<UIClick>();
        var menu = menuObject.AddComponent<MenuButton>();
        Wire(menu, gameWorld, "Menu", ButtonSets.GAME_MENU_BUTTON);
        menu._menuPopup = popup;
        menu._restartButton = restart;
        menu._notEnoughMilkButton = notEnough;
        menuObject.AddComponent<MenuShortcut>()._menuButton = menu;
    }

    private static void AddEndGamePopup(UiKit kit, SceneObject canvas, SceneObject gameWorld, WorldController world)
    {
        var root = kit.FullScreen(canvas, "EndGamePopup");
        Backdrop(root);
        var modal = root.AddComponent<UIModal>();
        var popup = root.AddComponent<EndGamePopup>();
        popup.gameWorld = gameWorld;

        kit.Image(root, "Panel", 0, -20, 600, 600, "panel", Cream);
        kit.Image(root, "Ribbon", 0, 262, 560, 100, "ribbon", Blue);
        popup._bannerText = kit.Text(root, "BannerText", 0, 268, 460, 70, BANNER_TEXT, 44, Color.White);

        (float x, float y, float size, float limit)[] stars =
            [(-150, 118, 112, world._1StarTimer), (0, 134, 140, world._2StarTimer), (150, 118, 112, world._3StarTimer)];
        var lit = new SceneObject[3];
        var limits = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            var (x, y, size, limit) = stars[i];
            var grey = kit.Image(root, "Star" + (i + 1), x, y, size, size, "star-empty", StarGrey);
            lit[i] = kit.Image(grey, "Star" + (i + 1) + "Yellow", x, y, size, size, "star", Color.White);
            lit[i].SetActive(false);
            limits[i] = kit.Text(root, "StarText" + (i + 1), x, 40, 130, 40, FloatText.Format(limit), 30, Ink);
        }
        kit.Text(root, "StarCaption", 0, 8, 520, 32, "a star for each time beaten, in seconds", 21, InkSoft);
        (popup._1StarYellow, popup._2StarYellow, popup._3StarYellow) = (lit[0], lit[1], lit[2]);
        (popup._starText1, popup._starText2, popup._starText3) = (limits[0], limits[1], limits[2]);

        kit.Text(root, "TimeCaption", 0, -36, 300, 36, "your time", 24, InkSoft);
        popup.timeText = kit.Text(root, "TimeText", 0, -94, 300, 84, "0s", 76, Ink);

        var saved = kit.Image(root, "ScoreSaveIcon", 190, -80, 64, 64, "icon-saved", Blue);
        kit.Text(saved, "ScoreSaveText", 190, -128, 170, 28, "on the leaderboard", 18, InkSoft);
        saved.SetActive(false);
        world._scoreSaveIcon = saved;

        popup._restartButton = Button<RestartButton>(kit, root, gameWorld, "PopupRestartButton", "Popup Restart",
            ButtonSets.GAME_VICTORY_BUTTONS, -128, -212, 236, 92, Orange, "icon-restart", "Replay", "10 milk");
        popup._notEnoughMilkImage = NotEnoughMilk(kit, root, "PopupNotEnoughMilk", -128, -212, 236, 92, "Not enough milk");
        popup._notEnoughMilkImage.SetActive(false);
        popup._replayNote = kit.Text(root, "ReplayNote", -128, -306, 300, 26, EndGamePopup.REPLAY_NOTE_TEXT, 18, Vermillion);
        popup._replayNote.SetActive(false);
        var complete = Button<LevelCompleteButton>(kit, root, gameWorld, "LevelCompleteButton", "Level Complete",
            ButtonSets.GAME_VICTORY_BUTTONS, 128, -212, 236, 92, Green, "icon-next", "Continue");
        world._levelCompleteButton = complete;
        // Back from a won level is the way on: Continue keeps the result.
        modal.backButton = complete.GetComponent<UIClick>();

        root.SetActive(false);
        world._endGamePopup = root;
    }

    private static void AddDefeat(UiKit kit, SceneObject canvas, SceneObject gameWorld, WorldController world)
    {
        // The exit button carries the defeat's backdrop and panel, drawn before its face: the level always offers
        // it after a defeat, and the restart button and notice are drawn over the panel after it. The panel sits in
        // the lower part of the screen, so the baby, which the camera keeps above the middle, stays in sight.
        var exitObject = kit.Element(canvas, "DefeatExitButton", 118, -235, 220, 88);
        var exitClick = exitObject.AddComponent<UIClick>();
        // It carries the defeat's backdrop: the focus stays on it and the restart button drawn after it.
        exitObject.AddComponent<UIModal>().backButton = exitClick;
        var exit = exitObject.AddComponent<ExitButton>();
        Wire(exit, gameWorld, "Defeat Exit", ButtonSets.GAME_FAILURE_BUTTONS);
        var backdrop = kit.FullScreen(exitObject, "DefeatBackdrop");
        Backdrop(backdrop);
        backdrop.GetComponent<UIImage>()!.color = Dim.WithAlpha(0.35f);
        kit.Image(exitObject, "DefeatPanel", 0, -200, 500, 290, "panel", Cream);
        kit.Text(exitObject, "DefeatTitle", 0, -98, 460, 64, "Oh no!", 54, Vermillion);
        kit.Text(exitObject, "DefeatText", 0, -146, 480, 36, "The baby didn't make it to the exit.", 23, InkSoft);
        float labelSize = LabelSize(220, 88, "Leave level", "Try again");
        Face(kit, exitObject, 118, -235, 220, 88, Vermillion, "icon-exit", "Leave level", labelSize);
        exitObject.SetActive(false);
        world._exitButton = exitObject;

        world._restartButton = Button<RestartButton>(kit, canvas, gameWorld, "DefeatRestartButton", "Defeat Restart",
            ButtonSets.GAME_FAILURE_BUTTONS, -118, -235, 220, 88, Orange, "icon-restart", "Try again", "10 milk", labelSize);
        world._restartButton.SetActive(false);
        world._notEnoughMilkLossImage = NotEnoughMilk(kit, canvas, "DefeatNotEnoughMilk", -118, -235, 220, 88, "Not enough milk");
        world._notEnoughMilkLossImage.SetActive(false);
    }

    /// <summary>The smallest height of the error message's letters on screen, pixels.</summary>
    public const float ERROR_TEXT_MIN_PIXELS = 13f;

    private static void AddErrorScreen(UiKit kit, SceneObject canvas, SceneObject gameWorld, WorldController world)
    {
        var root = kit.FullScreen(canvas, "ErrorScreen");
        root.AddComponent<UIImage>().sprite = "rect";
        root.GetComponent<UIImage>()!.color = Ink.WithAlpha(0.98f);
        var errorModal = root.AddComponent<UIModal>();
        // The message is the screen's first label: the level puts the error's text into it. The screen covers the
        // level, so its letters keep a readable height on a small window, and a larger size takes more of the width.
        float ppu = kit.PixelsPerUnit;
        float messageSize = Math.Max(19f, ERROR_TEXT_MIN_PIXELS / ppu);
        float messageWidth = Math.Min(1100f * messageSize / 19f, kit.Scene.Engine.Screen.width / ppu - 60f);
        kit.Text(root, "ErrorMessage", 0, 25, messageWidth, 380, "", messageSize, Color.White);
        kit.Image(root, "ErrorIcon", -330, 272, 70, 70, "icon-warning", Yellow);
        kit.Text(root, "ErrorTitle", 30, 272, 600, 70, "Something went wrong", 42, Yellow, TextAlign.Left);
        var leave = Button<ExitButton>(kit, root, gameWorld, "ErrorExitButton", "Error Exit", ButtonSets.ERROR_BUTTON,
            0, -305, 320, 80, Vermillion, "icon-exit", "Leave level");
        errorModal.backButton = leave.GetComponent<UIClick>();
        root.SetActive(false);
        world._errorScreen = root;
    }

    private static void DecorateLoadingScreen(Scene scene, WorldController world)
    {
        if (world._loadingScreen?.parent?.GetComponent<Canvas>() is not { } canvas)
            return;
        var kit = new UiKit(scene, canvas);
        kit.Image(world._loadingScreen, "LoadingMilk", 0, 120, 90, 130, "milk", Color.White);
    }

    /// <summary>A labelled screen button: its face, an icon at its left and an optional note under it.</summary>
    private static SceneObject Button<T>(UiKit kit, SceneObject parent, SceneObject gameWorld, string objectName, string buttonName,
        ButtonSets set, float x, float y, float width, float height, Color color, string icon, string label, string? note = null,
        float? labelSize = null)
        where T : MobileButton, new()
    {
        var o = kit.Element(parent, objectName, x, y, width, height);
        o.AddComponent<UIClick>();
        Wire(o.AddComponent<T>(), gameWorld, buttonName, set);
        Face(kit, o, x, y, width, height, color, icon, label, labelSize);
        if (note is not null)
            kit.Text(o, "Note", x, y - height * 0.5f - 20, width, 28, note, 20, InkSoft);
        return o;
    }

    private static void Wire(MobileButton button, SceneObject gameWorld, string buttonName, ButtonSets set)
    {
        button._worldController = gameWorld;
        button._buttonName = buttonName;
        button._buttonSet = set;
    }

    private static void Face(UiKit kit, SceneObject parent, float x, float y, float width, float height, Color color, string icon, string label,
        float? labelSize = null)
    {
        kit.Image(parent, "Face", x, y, width, height, "button", color);
        float iconSide = height * 0.5f;
        float iconX = x - width * 0.5f + height * 0.5f;
        kit.Image(parent, "Icon", iconX, y + height * 0.03f, iconSide, iconSide, icon, Color.White);
        float textLeft = iconX + iconSide * 0.5f + 8;
        float textWidth = x + width * 0.5f - 12 - textLeft;
        float fontSize = labelSize ?? LabelSize(width, height, label);
        kit.Text(parent, "Label", textLeft + textWidth * 0.5f, y + height * 0.03f, textWidth, height * 0.8f, label, fontSize, Color.White);
    }

    /// <summary>
    /// The label size a face gives a label: a long label gets a smaller size rather than a second line (the face's
    /// letters are about 0.56 of the size wide). Buttons side by side take the smallest of their sizes, so they read alike.
    /// </summary>
    private static float LabelSize(float width, float height, params string[] labels)
    {
        float iconSide = height * 0.5f;
        float textWidth = width - 12 - height * 0.5f - iconSide * 0.5f - 8;
        float size = height * 0.34f;
        foreach (var label in labels)
            size = Math.Min(size, textWidth / (label.Length * 0.56f));
        return size;
    }

    /// <summary>A switch with its on and off pictures, each with its own word, and the switch's name under them.</summary>
    private static (T button, SceneObject on, SceneObject off) Switch<T>(UiKit kit, SceneObject parent, SceneObject gameWorld,
        string objectName, string name, float x, float y, string onIcon, string offIcon) where T : MobileButton, new()
    {
        const float width = 160, height = 112;
        var o = kit.Element(parent, objectName, x, y, width, height);
        o.AddComponent<UIClick>();
        var button = o.AddComponent<T>();
        Wire(button, gameWorld, name, ButtonSets.GAME_MENU_POPUP_BUTTONS);
        kit.Image(o, "Face", x, y, width, height, "button", Blue);
        var on = kit.Image(o, "OnImage", x - 40, y + 12, 58, 58, onIcon, Color.White);
        kit.Text(on, "OnText", x + 36, y + 12, 80, 40, "on", 30, Color.White);
        var off = kit.Image(o, "OffImage", x - 40, y + 12, 58, 58, offIcon, Color.White.WithAlpha(0.75f));
        kit.Text(off, "OffText", x + 36, y + 12, 80, 40, "off", 30, Color.White.WithAlpha(0.75f));
        kit.Text(o, "Name", x, y - 34, width - 20, 30, name, 22, Color.White);
        return (button, on, off);
    }

    /// <summary>The grey plate shown in place of a restart button while the milk is short.</summary>
    private static SceneObject NotEnoughMilk(UiKit kit, SceneObject parent, string objectName, float x, float y, float width, float height, string text)
    {
        var plate = kit.Image(parent, objectName, x, y, width, height, "plate", Plate);
        float iconX = x - width * 0.5f + height * 0.45f;
        kit.Image(plate, "Milk", iconX, y, height * 0.42f, height * 0.62f, "milk", Color.White);
        float textLeft = iconX + height * 0.3f;
        float textWidth = x + width * 0.5f - 10 - textLeft;
        kit.Text(plate, "Text", textLeft + textWidth * 0.5f, y, textWidth, height * 0.85f, text, height * 0.22f, Ink);
        return plate;
    }

    private static void Backdrop(SceneObject o)
    {
        var image = o.AddComponent<UIImage>();
        image.sprite = "rect";
        image.color = Dim;
    }
}
