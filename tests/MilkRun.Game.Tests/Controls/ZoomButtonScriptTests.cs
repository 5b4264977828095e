/*
 * Holds a finger on a zoom button for several frames and checks that the tap alone leaves the
 * camera where it was.
 */
using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class ZoomButtonScriptTests
{
    [Fact]
    public void A_zoom_button_zooms_every_frame_it_is_held_once_its_inactivity_is_over_and_a_tap_does_nothing()
    {
        var screen = new ButtonScreen();
        screen.camera.height = -1000;
        var zoom = screen.AddButton<ZoomButtonScript>("Zoom In", 50, 50, 40, 40);
        zoom._gameCamera = screen.camera.gameObject;
        zoom._heldDownZoomAmount = 10;
        screen.Begin();

        screen.Touch(0, TouchPhase.Began, 50, 50);
        Assert.Equal(-1000, screen.camera.height);
        for (int i = 0; i < 8; i++)
            screen.Touch(0, TouchPhase.Stationary, 50, 50);   // the first four frames fall in the 0.2 s inactivity

        // Of the eight held frames four fall in the inactivity, and the other four add 10 each:
        // -1000 + 40 = -960.
        Assert.Equal(-960, screen.camera.height);
        Assert.Equal(-320, screen.camera.currentYOffset);
    }
}
