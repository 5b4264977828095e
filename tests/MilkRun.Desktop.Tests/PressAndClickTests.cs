using System.Numerics;
using MilkRun.Desktop.Input;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Desktop.Tests;

/// <summary>
/// A mouse press reaches a screen button twice: as a touch at the press and as a click at the release. Fed the way
/// the window's input mapper feeds them, a press of any length works a button once.
/// </summary>
public class PressAndClickTests
{
    private sealed class CountingButton : MobileButton
    {
        public int actions;
        public override void ActivateHeldDown() { }
        public override void ActivateButton() => actions++;
    }

    private sealed record Screen(HeadlessHost host, CountingButton button, ClickTracker clicks);

    private static Screen Build()
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.Engine.NewScene();
        var world = host.Scene.CreateObject("GameWorld");
        world.AddComponent<MobileButtonController>()._cameraObject = host.Scene.CreateObject("Main Camera");
        var canvas = host.Scene.CreateObject("Canvas", world);
        canvas.AddComponent<Canvas>().scaleFactor = 1f;
        var o = host.Scene.CreateObject("Switch", canvas);
        o.transform.position = new Vector3(200, 200, 0);
        var e = o.AddComponent<UIElement>();
        e.width = 100;
        e.height = 50;
        o.AddComponent<UIClick>();
        var button = o.AddComponent<CountingButton>();
        button._worldController = world;
        button._buttonName = "Switch";
        host.Step();
        return new Screen(host, button, new ClickTracker());
    }

    private static void Feed(Screen s, TouchPhase phase)
    {
        var touch = new Touch(0, phase, new Vector2(200, 200));
        s.host.Engine.Input.SubmitTouch(touch);
        var click = s.clicks.Feed(s.host.Scene, touch);
        s.host.Step();
        click?.Click();
    }

    [Theory]
    [InlineData(0.1f)]  // shorter than the button's pause after a touch
    [InlineData(0.5f)]  // longer: the click at the release used to work it a second time
    [InlineData(2f)]
    public void A_press_of_any_length_works_a_screen_button_once(float heldSeconds)
    {
        var s = Build();

        Feed(s, TouchPhase.Began);
        s.host.StepSeconds(heldSeconds);
        Feed(s, TouchPhase.Ended);
        s.host.StepSeconds(0.5f);

        Assert.Equal(1, s.button.actions);
    }

    [Fact]
    public void A_press_the_button_did_not_take_is_still_clicked_at_its_release()
    {
        var s = Build();
        s.button.isButtonActive = false; // e.g. inside its pause: the touch is claimed but does nothing

        Feed(s, TouchPhase.Began);
        s.button.isButtonActive = true;
        Feed(s, TouchPhase.Ended);

        Assert.Equal(1, s.button.actions);
    }
}
