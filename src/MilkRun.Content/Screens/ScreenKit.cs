using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.LevelSelect;

namespace MilkRun.Content.Screens;

/// <summary>
/// Builds UI elements on a screen's canvas in canvas units measured from the screen's lower-left corner, so a
/// layout reads the same at every window size: <see cref="Width"/> and <see cref="Height"/> are the screen in
/// canvas units.
/// </summary>
public sealed class ScreenKit
{
    public ScreenKit(Scene scene, string canvasName, int sortingOrder = 0)
    {
        Scene = scene;
        var screen = scene.Engine.Screen;
        CanvasObject = scene.CreateObject(canvasName);
        Canvas = CanvasObject.AddComponent<Canvas>();
        Canvas.FitScreen(screen.width, screen.height);
        Canvas.sortingOrder = sortingOrder;
        Scale = Canvas.scaleFactor;
        Width = screen.width / Scale;
        Height = screen.height / Scale;
    }

    /// <summary>A further canvas over the same screen, drawn in its own order.</summary>
    public ScreenKit Layer(string canvasName, int sortingOrder) => new(Scene, canvasName, sortingOrder);

    public Scene Scene { get; }
    public SceneObject CanvasObject { get; }
    public Canvas Canvas { get; }

    /// <summary>Pixels per canvas unit.</summary>
    public float Scale { get; }

    public float Width { get; }
    public float Height { get; }

    /// <summary>An element centred at (x, y) canvas units from the lower-left corner.</summary>
    public SceneObject Element(string name, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? CanvasObject);
        o.transform.position = new Vector3(x * Scale, y * Scale, 0f);
        var layout = o.AddComponent<UIElement>();
        layout.width = width;
        layout.height = height;
        return o;
    }

    /// <summary>A plain object at (x, y) canvas units that holds others; nothing of its own is drawn.</summary>
    public SceneObject Group(string name, float x, float y, SceneObject? parent = null)
    {
        var o = Scene.CreateObject(name, parent ?? CanvasObject);
        o.transform.position = new Vector3(x * Scale, y * Scale, 0f);
        return o;
    }

    public SceneObject Image(string name, string sprite, Color color, float x, float y, float width, float height, SceneObject? parent = null)
    {
        var o = Element(name, x, y, width, height, parent);
        var image = o.AddComponent<UIImage>();
        image.sprite = sprite;
        image.color = color;
        return o;
    }

    public SceneObject Label(string name, string text, float fontSize, Color color, float x, float y, float width, float height,
        SceneObject? parent = null, TextAlign alignment = TextAlign.Center)
    {
        var o = Element(name, x, y, width, height, parent);
        var label = o.AddComponent<UIText>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return o;
    }

    /// <summary>A screen button with a face, a label and a click component, joined to a controller and a set.</summary>
    public T Button<T>(string name, string text, Color face, Color ink, float x, float y, float width, float height,
        SceneObject controller, ButtonSets set, SceneObject? parent = null, float fontSize = ScreenStyle.BUTTON_FONT)
        where T : MobileButton, new()
    {
        var o = Image(name, "button", face, x, y, width, height, parent);
        if (text.Length > 0)
        {
            var label = o.AddComponent<UIText>();
            label.text = text;
            label.fontSize = fontSize;
            label.color = ink;
        }
        o.AddComponent<UIClick>();
        var button = o.AddComponent<T>();
        button._worldController = controller;
        button._buttonName = name;
        button._buttonSet = set;
        return button;
    }

    /// <summary>
    /// Holds the element at a point of the screen when the window is resized: shares of the width and height from
    /// the lower-left corner, (1, 1) for the upper-right corner.
    /// </summary>
    public static T Anchored<T>(T item, float x, float y) where T : class
    {
        var o = item as SceneObject ?? (item as Component)!.gameObject;
        o.GetComponent<UIElement>()!.anchor = new Vector2(x, y);
        return item;
    }

    /// <summary>A full-screen element of this canvas.</summary>
    public SceneObject FullScreen(string name, string sprite, Color color, SceneObject? parent = null) =>
        Image(name, sprite, color, Width * 0.5f, Height * 0.5f, Width, Height, parent);

    /// <summary>The full-screen loading notice, hidden.</summary>
    public SceneObject LoadingScreen()
    {
        var loading = FullScreen("LoadingScreen", "panel", ScreenStyle.LoadingBackdrop);
        Label("LoadingText", "Loading...", 56, Color.White, Width * 0.5f, Height * 0.5f, 600, 100, loading);
        loading.AddComponent<UIModal>();
        loading.SetActive(false);
        return loading;
    }

    /// <summary>Escape or the pad's back button presses this button while its popup is the topmost.</summary>
    public static void BackButton(SceneObject popup, Component button) =>
        popup.GetComponent<UIModal>()!.backButton = button.GetComponent<UIClick>();

    /// <summary>A popup: a shade over the whole screen and a cream panel with a title and a message.</summary>
    public SceneObject Popup(string name, string title, string message, float width, float height)
    {
        var popup = FullScreen(name, "none", Color.Clear);
        popup.AddComponent<UIModal>();
        FullScreen(name + "Shade", "panel", ScreenStyle.Shade, popup);
        float cx = Width * 0.5f, cy = Height * 0.5f;
        Image(name + "Panel", "panel", ScreenStyle.Cream, cx, cy, width, height, popup);
        Label(name + "Title", title, 44, ScreenStyle.Ink, cx, cy + height * 0.5f - 56, width - 60, 60, popup);
        Label(name + "Message", message, ScreenStyle.BODY_FONT, ScreenStyle.SoftInk, cx, cy + 18, width - 80, height - 220, popup);
        return popup;
    }

    /// <summary>The question the keyboard's Escape asks before the game quits: plain click elements, off the touch sets.</summary>
    public QuitConfirmation QuitConfirmation(SceneObject controllerObject)
    {
        float cx = Width * 0.5f, cy = Height * 0.5f;
        float pw = Math.Min(600, Width - 40), bw = (pw - 90) / 2;
        var popup = Popup("QuitPopup", "Quit Milk Run?", "Your stars, times and milk are saved.", pw, 340);
        SceneObject Choice(string name, string text, Color face, Color ink, float x)
        {
            var o = Image(name, "button", face, x, cy - 90, bw, 80, popup);
            var label = o.AddComponent<UIText>();
            label.text = text;
            label.fontSize = 30;
            label.color = ink;
            o.AddComponent<UIClick>();
            return o;
        }
        var stay = Choice("StayButton", "Stay", ScreenStyle.Blue, Color.White, cx - bw / 2 - 15);
        var quitButton = Choice("QuitGameButton", "Quit", ScreenStyle.Vermilion, Color.White, cx + bw / 2 + 15);
        var question = popup.AddComponent<QuitConfirmation>();
        question._screenController = controllerObject;
        question._quitButton = quitButton.GetComponent<UIClick>();
        question._stayButton = stay.GetComponent<UIClick>();
        question.Bind();
        popup.SetActive(false);
        return question;
    }
}
