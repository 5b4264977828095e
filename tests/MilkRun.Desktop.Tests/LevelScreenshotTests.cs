/*
 * Draws the Demo level with the real program and checks the colour at three places in its
 * screenshot. The places come from a headless copy of the scene, stepped for the same frames and
 * projected through its camera. Both runs therefore have to agree on scene, frame count and frame
 * time. The test is skipped when there is no window, content folder or Demo level.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Rendering;

namespace MilkRun.Desktop.Tests;

/// <summary>A level from the content, drawn by the program, with its pieces where the camera maths puts them.</summary>
[Collection("SaveData")]
public class LevelScreenshotTests
{
    /// <summary>
    /// The headless run and the program both take these two values; if they differed, a moving
    /// piece could stand elsewhere in the picture than the test expects.
    /// </summary>
    private const int Frames = 30;
    private const float FrameSeconds = 1f / 60f;

    [SkippableFact]
    public void The_demo_level_shows_the_baby_a_wall_and_the_exit_where_the_camera_puts_them()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var contentRoot = ContentLocator.FindContentRoot(Path.GetDirectoryName(DesktopProcess.ProgramPath()));
        Skip.If(contentRoot is null, "no content folder");

        // The same scene stepped headless for the same frames gives the positions the program draws.
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-level-{Guid.NewGuid():N}");
        var registry = new SceneRegistry();
        var log = new Log();
        ContentScenes.Register(registry, contentRoot, log);
        Skip.If(!registry.Contains("Demo"), "the content has no \"Demo\" level yet");
        var host = new HeadlessHost(new EngineOptions { Scenes = registry, RandomSeed = 1, DataFolder = new DataFolder(data), Log = log }, FrameSeconds);
        ContentScenes.ConnectSaveData(host.Engine);
        host.Engine.LoadSceneNow("Demo");
        host.Step(Frames);
        var scene = host.Scene;
        var camera = scene.Find("Main Camera");
        Assert.NotNull(camera);
        var baby = scene.Find("Baby");
        Assert.NotNull(baby);
        // First throws when the level has no such model, so a Demo level without a wall or an exit
        // fails the test and does not skip it.
        var wall = scene.FindObjectsOfType<Renderer>().First(r => r.model == "wall").gameObject;
        var exit = scene.FindObjectsOfType<Renderer>().First(r => r.model == "exit").gameObject;

        var shot = Path.Combine(Path.GetTempPath(), $"milkrun-level-{Guid.NewGuid():N}.png");
        try
        {
            // The frame time is written with "R" and the invariant culture so that the program
            // reads back the same float, about 0.016666668, whatever decimal sign the machine's
            // language uses.
            var result = DesktopProcess.Run(["--scene", "Demo", "--frames", Frames.ToString(), "--fixed-dt", FrameSeconds.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
                "--mute", "--data-dir", data, "--screenshot", shot], window: true);
            Assert.True(result.exitCode == 0, result.output + result.error);
            var image = PngImage.Load(shot);

            // Each point is lifted to the top of its piece before projection, since the camera
            // sees the top. The wall and the exit are sampled away from their centres by the added
            // offsets.
            var babyPixel = WindowTests.Pixel(image, camera, Top(baby, 0.3f));
            var wallPixel = WindowTests.Pixel(image, camera, Top(wall, MilkRun.Desktop.Models.ModelLibrary.WallHeight) + new Vector3(0.45f, 0, 0));
            var exitPixel = WindowTests.Pixel(image, camera, Top(exit, 0.03f) + new Vector3(-0.42f, 0.4f, 0));
            // The checks compare channels with margins instead of exact colours, which leaves room
            // for shading. A pixel of (200, 170, 120) passes as the suit: 200 > 150, 170 > 130 and
            // 120 < 200 - 40.
            Assert.True(babyPixel.r > 150 && babyPixel.g > 130 && babyPixel.b < babyPixel.r - 40, $"baby's yellow suit expected, found {babyPixel}");
            Assert.True(wallPixel.b > wallPixel.r + 15 && wallPixel.r < 170, $"slate wall top expected, found {wallPixel}");
            Assert.True(exitPixel.b > exitPixel.r + 50, $"blue exit expected, found {exitPixel}");
        }
        finally
        {
            // File.Delete accepts a missing file but Directory.Delete throws on a missing folder,
            // hence the check for the folder only. A throw here would hide the real failure.
            File.Delete(shot);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>A point on top of a piece standing so high out of the floor (up is −z).</summary>
    private static Vector3 Top(SceneObject o, float height) => o.transform.position + new Vector3(0, 0, -height);
}
