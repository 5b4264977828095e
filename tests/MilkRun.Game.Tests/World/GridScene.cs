/*
 * Builds the small headless level that the world tests run in: a host with a fixed frame length, a
 * scene, and a "GameWorld" object whose world gets its grid size here. Tests add pieces with
 * Object or Add, then call Step to run frames. The size is set before the first square lookup,
 * which is what builds the grid.
 */
using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Hosting;

namespace MilkRun.Game.Tests.World;

/// <summary>A headless level scene with "GameWorld" and an open grid; pieces are added in code before the first frame.</summary>
public sealed class GridScene
{
    public GridScene(int xSize = 10, int ySize = 10, float frameSeconds = 0.25f)
    {
        host = new HeadlessHost(frameSeconds: frameSeconds);
        scene = host.Engine.NewScene("Grid");
        world = scene.CreateObject("GameWorld").AddComponent<TestWorld>();
        world._xSize = xSize;
        world._ySize = ySize;
    }

    public readonly HeadlessHost host;
    public readonly Scene scene;
    public readonly TestWorld world;

    public SceneObject Object(string name, float x, float y, float z = 0f)
    {
        var o = scene.CreateObject(name);
        o.transform.position = new Vector3(x, y, z);
        return o;
    }

    /// <summary>
    /// The position is set before the component is attached.
    /// </summary>
    public T Add<T>(string name, float x, float y, float z = 0f) where T : Component, new() => Object(name, x, y, z).AddComponent<T>();

    public void Step(int frames = 1) => host.Step(frames);

    /// <summary>
    /// A new list on each read, so one taken earlier does not grow with later frames.
    /// </summary>
    public List<string> Log => host.LogTexts.ToList();
}
