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
        Assert.Equal("Here", host.Engine.ActiveSceneName);
        Assert.Contains("Nowhere", host.Log.TextsAt(LogLevel.Error).Single());
    }
}
