/*
 * Checks where MobileCamera places itself from the tracked baby, its height and the scroll
 * offsets. The Camera helper builds a fresh scene with the baby at (4, 6) and runs the first
 * frame, so tests begin with a running camera. They then change fields or call Zoom, and Step once
 * more before reading the transform.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

public class MobileCameraTests
{
    private static (HeadlessHost host, MobileCamera camera, SceneObject baby) Camera(int height, bool mobileMode = true)
    {
        var host = new HeadlessHost(frameSeconds: 0.05f);
        host.Engine.NewScene();
        var baby = host.Scene.CreateObject("Baby");
        baby.transform.position = new Vector3(4, 6, 0);
        var camera = host.Scene.CreateObject("Main Camera").AddComponent<MobileCamera>();
        camera.transform.position = new Vector3(1, 2, -3);
        camera.mobileMode = mobileMode;
        camera.trackedBaby = baby;
        camera.height = height;
        host.Step();
        return (host, camera, baby);
    }

    /// <summary>
    /// Z is the height divided by 100. The offset is an integer division that drops the fraction:
    /// 890 / 3 gives 296, and -1 / 3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(900, 0, 900, 300, 9f)]
    [InlineData(900, -10, 890, 296, 8.9f)]
    [InlineData(-1000, 0, -1000, -333, -10f)]
    [InlineData(100, -101, -1, 0, -0.01f)]
    public void Height_and_zoom_set_z_and_a_y_offset_of_a_third_truncated(int height, int zoom, int newHeight, int yOffset, float z)
    {
        var (host, camera, _) = Camera(height);
        camera.Zoom(zoom);
        host.Step();

        Assert.Equal((newHeight, yOffset), (camera.height, camera.currentYOffset));
        var p = camera.transform.position;
        Assert.Equal(z, p.Z, 5);
        Assert.Equal(6f + yOffset / 100f, p.Y, 5);
        // The camera keeps 2 to the left of the baby: 4 - 2 = 2.
        Assert.Equal(2f, p.X, 5);
    }

    /// <summary>
    /// The last case guards against overflow: -900 + int.MinValue in plain int arithmetic wraps to
    /// a large positive number, which would stop at -400 instead of -1600.
    /// </summary>
    [Theory]
    [InlineData(-900, 5, 240, -400)]     // held zoom-in stops at the closest height instead of going through the floor
    [InlineData(-900, -5, 600, -1600)]   // held zoom-out stops where the board is still well in view
    [InlineData(-900, -5, 10, -950)]     // within the range the steps add up as before
    [InlineData(-900, int.MaxValue, 1, -400)]
    [InlineData(-900, int.MinValue, 1, -1600)]
    public void Zooming_keeps_the_height_within_the_range_the_scene_sets(int height, int step, int frames, int expected)
    {
        var (host, camera, _) = Camera(height);
        // The limits are set before the first Zoom; the other tests leave them alone, and their
        // heights pass unchanged.
        camera._lowestHeight = -1600;
        camera._highestHeight = -400;
        for (int i = 0; i < frames; i++)
            camera.Zoom(step);
        host.Step();

        Assert.Equal((expected, expected / 3), (camera.height, camera.currentYOffset));
        Assert.Equal(expected / 100f, camera.transform.position.Z, 5);
    }

    [Fact]
    public void The_camera_follows_the_baby_exactly_with_the_scroll_offsets_added()
    {
        var (host, camera, baby) = Camera(900);
        baby.transform.position = new Vector3(7.5f, 3, 0);
        camera.scrollOffsetX = 5;
        camera.scrollOffsetY = -1;
        host.Step();

        // X is 7.5 - 2 + 5 = 10.5, Y is 3 + 300 / 100 - 1 = 5 and Z is 900 / 100 = 9.
        Assert.Equal(new Vector3(10.5f, 5f, 9f), camera.transform.position);
    }

    [Fact]
    public void Without_mobile_mode_the_camera_stays_where_the_scene_put_it()
    {
        var (host, camera, _) = Camera(900, mobileMode: false);
        camera.scrollOffsetX = 5;
        host.Step();

        Assert.Equal(new Vector3(1, 2, -3), camera.transform.position);
    }
}
