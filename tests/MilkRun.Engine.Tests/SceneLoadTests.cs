/*
 * Checks when a requested scene load takes effect and what becomes of the old scene and of keys
 * held across the load. Scenes are builder callbacks registered by name; LoadScene files a request
 * that the next step carries out once the frame is done, whereas LoadSceneNow builds the scene
 * before any step. Key state is fed in by hand before each step, so a key not submitted for a
 * frame counts as let go.
 */
using MilkRun.Engine.Hosting;

namespace MilkRun.Engine.Tests;

public class SceneLoadTests
{
    [Fact]
    public void A_load_requested_in_a_frame_takes_effect_after_that_frame()
    {
        var registry = new SceneRegistry();
        registry.Register("First", s => s.CreateObject("first").AddComponent<Probe>());
        registry.Register("Second", s => s.CreateObject("second").AddComponent<Probe>());
        var host = new HeadlessHost(new EngineOptions { Scenes = registry });
        host.Engine.LoadSceneNow("First");
        var probe = host.Scene.Find("first")!.GetComponent<Probe>()!;
        string? nameDuringFrame = null;
        // The request is made from inside an update, and the name read straight after it must
        // still be the old one; the switch shows only once Step has returned.
        probe.onUpdate = () =>
        {
            host.Engine.LoadScene("Second");
            nameDuringFrame = host.Engine.ActiveSceneName;
        };

        host.Step();

        Assert.Equal("First", nameDuringFrame);
        Assert.Equal("Second", host.Engine.ActiveSceneName);
        Assert.NotNull(host.Scene.Find("second"));
        Assert.True(probe.gameObject.IsDestroyed);
    }

    [Fact]
    public void An_unknown_scene_is_an_error_and_the_scene_stays()
    {
        var host = new HeadlessHost();
        host.Engine.NewScene("Here");
        host.Engine.LoadScene("Nowhere");
        host.Step();
        // A failed load leaves the active scene in place and adds one error line naming the
        // missing scene.
        Assert.Equal("Here", host.Engine.ActiveSceneName);
        Assert.Contains("Nowhere", host.Log.TextsAt(LogLevel.Error).Single());
    }

    [Fact]
    public void A_key_held_across_a_scene_load_is_neither_down_nor_held_there_until_it_is_let_go()
    {
        var registry = new SceneRegistry();
        registry.Register("Next", _ => { });
        var host = new HeadlessHost(new EngineOptions { Scenes = registry });
        host.Engine.NewScene("First");
        var input = host.Engine.Input;
        input.SubmitKeyDown(Key.RightArrow);
        host.Engine.LoadScene("Next");
        host.Step();
        Assert.Equal("Next", host.Engine.ActiveSceneName);

        for (int i = 0; i < 3; i++)
        {
            // SubmitKeyHeld keeps the key marked as held over, so GetKey stays false in each of
            // the three frames.
            input.SubmitKeyHeld(Key.RightArrow);
            host.Step();
            Assert.False(input.GetKey(Key.RightArrow));
            Assert.True(input.IsKeyHeldOver(Key.RightArrow));
        }
        // Let go for a frame, then a new press counts.
        host.Step();
        Assert.False(input.IsKeyHeldOver(Key.RightArrow));
        input.SubmitKeyDown(Key.RightArrow);
        host.Step();
        Assert.True(input.GetKeyDown(Key.RightArrow));
    }

    [Fact]
    public void A_fresh_press_of_a_key_held_over_counts_at_once()
    {
        var registry = new SceneRegistry();
        registry.Register("Next", _ => { });
        var host = new HeadlessHost(new EngineOptions { Scenes = registry });
        host.Engine.NewScene("First");
        host.Engine.Input.SubmitKeyDown(Key.Return);
        host.Engine.LoadScene("Next");
        host.Step();
        // Released and pressed again between two frames: the key went down anew.
        host.Engine.Input.SubmitKeyDown(Key.Return);
        host.Step();
        Assert.True(host.Engine.Input.GetKeyDown(Key.Return));
    }
}
