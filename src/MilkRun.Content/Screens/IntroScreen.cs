using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.Frontend;

namespace MilkRun.Content.Screens;

/// <summary>
/// The intro screen: the title, the sign-in notice, the start and login buttons (hidden until the first sign-in
/// result), a quit button, the popup for a player who is not signed in and the loading notice.
/// </summary>
public static class IntroScreen
{
    public const string SCENE_NAME = "Intro";

    public const float MAIN_BUTTON_WIDTH = 340f;
    public const float MAIN_BUTTON_HEIGHT = 96f;

    public static SceneObject Build(Scene scene)
    {
        var controllerObject = scene.CreateObject("IntroController");
        var ui = new ScreenKit(scene, "IntroCanvas");
        float cx = ui.Width * 0.5f, h = ui.Height;

        ui.FullScreen("Background", "none", Color.Clear);
        Decorate(ui);
        ui.Label("Title", "Milk Run", 120, ScreenStyle.Cream, cx, h * 0.74f, 900, 150);
        ui.Label("Tagline", "Crawl to the exit. Keep away from the zombies.", ScreenStyle.BODY_FONT, ScreenStyle.SkyBlue,
            cx, h * 0.74f - 100, Math.Min(900, ui.Width - 40), 50);

        var signingIn = ui.Label("SigningInText", "Signing in...", 40, ScreenStyle.Cream, cx, h * 0.42f, 600, 70);

        // The start button stands in the middle whether or not the player is signed in, so the move to half the
        // screen width never leaves its touch area behind; the login button sits below it.
        var start = ui.Button<StartGameButton>("StartButton", "Play", ScreenStyle.Blue, Color.White,
            cx, h * 0.42f, MAIN_BUTTON_WIDTH, MAIN_BUTTON_HEIGHT, controllerObject, ButtonSets.INTRO_MAIN, fontSize: 48);
        var login = ui.Button<LoginButton>("LoginButton", "Sign in", ScreenStyle.Cream, ScreenStyle.Ink,
            cx, h * 0.42f - 130, MAIN_BUTTON_WIDTH, 80, controllerObject, ButtonSets.INTRO_MAIN);
        start.gameObject.SetActive(false);
        login.gameObject.SetActive(false);
        var signedIn = ui.Label("SignedInText", "", ScreenStyle.SMALL_FONT, ScreenStyle.SkyBlue, cx, h * 0.42f - 100, 700, 40);
        signedIn.SetActive(false);

        ScreenKit.Anchored(ui.Label("KeysHint", "Space or Return: play", ScreenStyle.SMALL_FONT, ScreenStyle.Muted, cx, 46, 600, 40), 0.5f, 0);
        ScreenKit.Anchored(ui.Button<ExitFullButton>("QuitButton", "Quit", ScreenStyle.Vermilion, Color.White,
            ui.Width - 100, 56, 150, 70, controllerObject, ButtonSets.INTRO_MAIN, fontSize: ScreenStyle.BODY_FONT), 1, 0);

        var popupLayer = ui.Layer("IntroPopupCanvas", ScreenStyle.POPUP_ORDER);
        var popup = popupLayer.Popup("NoLoginPopup", "Not signed in",
            "Sign in to put your best times on the leaderboards, or play without signing in.",
            Math.Min(700, popupLayer.Width - 40), 380);
        float pw = Math.Min(700, popupLayer.Width - 40);
        float py = popupLayer.Height * 0.5f - 110, bw = (pw - 90) / 2;
        var cont = popupLayer.Button<ContinueLoginButton>("ContinueButton", "Play without", ScreenStyle.Blue, Color.White,
            cx - bw / 2 - 15, py, bw, 80, controllerObject, ButtonSets.INTRO_LOGIN_POPUP, popup, fontSize: 30);
        var back = popupLayer.Button<BackToLoginButton>("BackToLoginButton", "Sign in", ScreenStyle.Cream, ScreenStyle.Ink,
            cx + bw / 2 + 15, py, bw, 80, controllerObject, ButtonSets.INTRO_LOGIN_POPUP, popup, fontSize: 30);
        back.gameObject.GetComponent<UIImage>()!.color = ScreenStyle.Orange;
        ScreenKit.BackButton(popup, back);
        popup.SetActive(false);

        var quit = popupLayer.QuitConfirmation(controllerObject);
        var loading = ui.Layer("IntroLoadingCanvas", ScreenStyle.LOADING_ORDER).LoadingScreen();

        start._noLoginPopup = popup;
        start._loadingScreen = loading;
        cont._loadingScreen = loading;
        cont._loginContinuePopup = popup;
        back._loginContinuePopup = popup;

        // Added after the buttons that are shown at the start, so its start step switches their sets off.
        var intro = controllerObject.AddComponent<IntroScript>();
        intro._canvas = ui.Canvas;
        intro.loadingScreen = loading;
        intro.loadingGoogleText = signingIn;
        intro.loginButton = login.gameObject;
        intro.startButton = start.gameObject;
        intro._quitConfirmation = quit;
        intro.signedInText = signedIn;
        return controllerObject;
    }

    // Stars and a milk bottle around the title.
    private static void Decorate(ScreenKit ui)
    {
        float cx = ui.Width * 0.5f, y = ui.Height * 0.74f;
        ui.Image("TitleMilk", "milk", Color.White, cx, y + 120, 60, 90);
        (float dx, float dy, float size)[] stars = [(-420, 40, 54), (-480, -40, 34), (430, 50, 48), (490, -30, 30), (-350, 110, 28), (360, 120, 36)];
        foreach (var (dx, dy, size) in stars)
            if (Math.Abs(dx) + size < ui.Width * 0.5f)
                ui.Image("TitleStar", "star", Color.White, cx + dx, y + dy, size, size);
    }
}
