using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

/// <summary>
/// A headless screen with a button controller, its canvas, a camera and buttons placed in screen pixels.
/// Frames last 0.05 s, so a button's 0.2 s inactivity spans four frames.
/// </summary>
public sealed class ButtonScreen
{
    public ButtonScreen(float canvasScale = 1f, MobileButtonController? controller = null)
    {
        host = new HeadlessHost(frameSeconds: 0.05f);
        host.Engine.NewScene();
        world = host.Scene.CreateObject("GameWorld");
        this.controller = world.AddComponent(controller ?? new MobileButtonController());
        canvas = host.Scene.CreateObject("Canvas", world).AddComponent<Canvas>();
        canvas.scaleFactor = canvasScale;
        camera = host.Scene.CreateObject("Main Camera").AddComponent<MobileCamera>();
        this.controller._cameraObject = camera.gameObject;
    }

    public readonly HeadlessHost host;
    public readonly SceneObject world;
    public readonly MobileButtonController controller;
    public readonly Canvas canvas;
    public readonly MobileCamera camera;

    /// <summary>Every call of every button, in order.</summary>
    public readonly List<string> calls = new();

    public T AddButton<T>(string name, float x, float y, float width, float height, ButtonSets set = ButtonSets.GAME_OTHER_BUTTONS)
        where T : MobileButton, new()
    {
        var o = AddElement(name, x, y, width, height);
        var button = o.AddComponent<T>();
        button._worldController = world;
        button._buttonName = name;
        button._buttonSet = set;
        return button;
    }

    /// <summary>A recording button whose calls go to <see cref="calls"/>.</summary>
    public RecordingButton AddButton(string name, float x, float y, float width, float height, ButtonSets set = ButtonSets.GAME_OTHER_BUTTONS)
    {
        var button = AddButton<RecordingButton>(name, x, y, width, height, set);
        button.calls = calls;
        return button;
    }

    public SceneObject AddDragZone(float x, float y, float width, float height)
    {
        var zone = AddElement("DragZone", x, y, width, height);
        controller._dragZone = zone;
        return zone;
    }

    public SceneObject AddElement(string name, float x, float y, float width, float height)
    {
        var o = host.Scene.CreateObject(name, canvas.gameObject);
        var layout = o.AddComponent<UIElement>();
        layout.width = width;
        layout.height = height;
        o.transform.position = new Vector3(x, y, 0f);
        return o;
    }

    /// <summary>Runs the first frame, in which everything starts.</summary>
    public ButtonScreen Begin()
    {
        host.Step();
        return this;
    }

    /// <summary>One frame with one touch in it.</summary>
    public void Touch(int finger, TouchPhase phase, float x, float y)
    {
        host.Touch(finger, phase, x, y);
        host.Step();
    }

    /// <summary>A finger that lands and lifts again in the next frame.</summary>
    public void Tap(int finger, float x, float y)
    {
        Touch(finger, TouchPhase.Began, x, y);
        Touch(finger, TouchPhase.Ended, x, y);
    }

    public List<string> LogTexts() => host.LogTexts.ToList();

    public void ClearLog() => host.Log.Clear();
}
