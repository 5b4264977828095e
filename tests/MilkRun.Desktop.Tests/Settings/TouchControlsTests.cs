/*
 * Follows when the on-screen touch controls are shown, by feeding TouchControls the input of a
 * headless engine. In the automatic mode a key or pad button hides them and pointer use shows them
 * again; the other two modes ignore both.
 */
using MilkRun.Desktop.Settings;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Desktop.Tests.Settings;

public class TouchControlsTests
{
    [Theory]
    [InlineData(TouchControlsMode.Automatic, true, false, true)]
    [InlineData(TouchControlsMode.Always, true, true, true)]
    [InlineData(TouchControlsMode.Never, false, false, false)]
    public void A_key_hides_them_in_the_automatic_mode_and_the_pointer_brings_them_back(TouchControlsMode mode, bool atStart, bool afterKey, bool afterPointer)
    {
        var host = new HeadlessHost();
        var controls = new TouchControls { mode = mode };
        Assert.Equal(atStart, controls.shown);

        host.PressKey(Key.RightArrow);
        // The step has to come first, since Observe reads the engine's input and a press is taken
        // in with the frame.
        host.Step();
        controls.Observe(host.Engine.Input, pointerUsed: false);
        Assert.Equal(afterKey, controls.shown);

        // A frame with nothing in it changes nothing; the mouse moving does.
        host.Step();
        controls.Observe(host.Engine.Input, pointerUsed: false);
        Assert.Equal(afterKey, controls.shown);
        controls.Observe(host.Engine.Input, pointerUsed: true);
        Assert.Equal(afterPointer, controls.shown);
    }

    [Fact]
    public void A_pad_counts_as_keys()
    {
        var host = new HeadlessHost();
        // No mode is set, so this also relies on the default mode being one in which input hides
        // the controls.
        var controls = new TouchControls();
        host.PressKey(Key.GamepadSouth);
        host.Step();
        controls.Observe(host.Engine.Input, pointerUsed: false);
        Assert.False(controls.shown);
    }
}
