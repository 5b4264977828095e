/*
 * Checks what becomes of a finger that is down while one scene replaces another. TwoScreens
 * registers two scenes with a button at the same pixel, so the finger that presses Play rests on
 * Back once Second has loaded. Both buttons write to one list, whose order shows which screen
 * acted on a touch.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class SceneLoadTouchTests
{
    // Two screens with a button at the same place; the first screen's button loads the second.
    private static (HeadlessHost host, List<string> calls) TwoScreens()
    {
        var calls = new List<string>();
        var scenes = new SceneRegistry();
        void Screen(Scene scene, string name, Action? onActivate)
        {
            var world = scene.CreateObject("GameWorld");
            var controller = world.AddComponent<MobileButtonController>();
            var canvas = scene.CreateObject("Canvas", world).AddComponent<Canvas>();
            controller._cameraObject = scene.CreateObject("Main Camera");
            var o = scene.CreateObject(name, canvas.gameObject);
            o.transform.position = new Vector3(100, 100, 0);
            o.AddComponent<UIElement>();
            var button = o.AddComponent<RecordingButton>();
            button._worldController = world;
            button._buttonName = name;
            button.calls = calls;
            button.onActivate = onActivate;
        }
        var host = new HeadlessHost(new EngineOptions { Scenes = scenes, RandomSeed = 1 }, 0.05f);
        // The registry goes to the host empty and is filled afterwards, because the action of Play
        // needs the host. First must be registered before LoadSceneNow asks for it.
        scenes.Register("First", s => Screen(s, "Play", () => host.Engine.LoadScene("Second")));
        scenes.Register("Second", s => Screen(s, "Back", null));
        host.Engine.LoadSceneNow("First");
        host.Step();
        return (host, calls);
    }

    [Fact]
    public void A_finger_held_across_a_scene_load_is_ignored_there_until_it_lifts()
    {
        var (host, calls) = TwoScreens();
        host.Touch(0, TouchPhase.Began, 100, 100);
        host.Step();
        // The load is complete by the end of the frame in which Play was pressed.
        Assert.Equal("Second", host.Engine.ActiveSceneName);

        // Held still, moved, then lifted over the new screen's button.
        host.Touch(0, TouchPhase.Stationary, 100, 100);
        host.Step();
        host.Touch(0, TouchPhase.Moved, 101, 100);
        host.Step();
        host.Touch(0, TouchPhase.Ended, 101, 100);
        host.Step();
        Assert.Equal(["Play:activate"], calls);
        // Only the touches after the load are at 101,100, so such a line could come only from the
        // new screen.
        Assert.DoesNotContain(host.LogTexts, l => l.StartsWith("User clicked", StringComparison.Ordinal) && l.EndsWith("101,100", StringComparison.Ordinal));

        // The next press of the same finger is new.
        host.StepSeconds(0.3f);
        // Began marks a new press, so the same finger number counts again after its lift.
        host.Touch(0, TouchPhase.Began, 100, 100);
        host.Step();
        Assert.Equal(["Play:activate", "Back:activate"], calls);
    }

    [Fact]
    public void A_finger_that_lands_after_the_load_is_seen()
    {
        var (host, calls) = TwoScreens();
        host.Touch(0, TouchPhase.Began, 100, 100);
        host.Step();
        host.Touch(0, TouchPhase.Ended, 100, 100);
        // Finger 0 lifts and finger 1 lands in the same frame; ignoring the old finger must not
        // swallow the new one.
        host.Touch(1, TouchPhase.Began, 100, 100);
        host.Step();
        Assert.Equal(["Play:activate", "Back:activate"], calls);
    }
}
