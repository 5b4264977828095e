/*
 * Guards the frame step and the physics ray cast against garbage by reading the thread's allocated
 * byte count before and after a run of calls and expecting no difference. Each test first makes
 * unmeasured calls, which keep one-time allocations out of the count.
 */
using System.Numerics;
using MilkRun.Engine.Hosting;
using MilkRun.Engine.Physics;

namespace MilkRun.Engine.Tests;

/// <summary>The frame loop and ray casts run every frame; garbage there turns into stutter.</summary>
public class AllocationTests
{
    private sealed class Idle : Component
    {
        protected override void Update() { }
    }

    [Fact]
    public void A_frame_of_500_idle_components_allocates_nothing()
    {
        var host = new HeadlessHost(frameSeconds: 1f / 60f);
        host.Engine.NewScene();
        for (int i = 0; i < 500; i++)
            host.Scene.CreateObject("o" + i).AddComponent<Idle>();
        // Three unmeasured frames let the components start before counting begins.
        host.Step(3);

        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_ray_cast_allocates_nothing()
    {
        var scene = new Engine().NewScene();
        for (int i = 0; i < 50; i++)
        {
            var o = scene.CreateObject("w" + i);
            o.transform.position = new Vector3(i % 10, i / 10, 0);
            o.AddComponent<BoxCollider>();
        }
        scene.Physics.Raycast(new Vector3(-2, 2.5f, 0), Vector3.UnitX, 20, out _);

        long before = GC.GetAllocatedBytesForCurrentThread();
        // Origins climb from y 0 to 9.9 while the box centres end at y 4, so casts into the grid
        // and casts passing above it are both counted.
        for (int i = 0; i < 100; i++)
            scene.Physics.Raycast(new Vector3(-2, 0.1f * i, 0), new Vector3(1, 0.3f, 0), 20, out _);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
