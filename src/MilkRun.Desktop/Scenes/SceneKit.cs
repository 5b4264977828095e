using System.Numerics;
using MilkRun.Desktop.Rendering;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;

namespace MilkRun.Desktop.Scenes;

/// <summary>Helpers for the built-in scenes: models placed on squares, a camera, labels.</summary>
public static class SceneKit
{
    /// <summary>Standing on the floor: local up out of the floor (−z), facing north (+y).</summary>
    public static readonly Quaternion Upright = Transform.Euler(270, 0, 0);

    /// <summary>A model on a square; fixtures stay unturned, characters take a facing rotation.</summary>
    public static SceneObject Model(Scene scene, string name, string model, Vector3 position, Quaternion? rotation = null, Color? color = null, string? animation = null)
    {
        var o = scene.CreateObject(name);
        o.transform.position = position;
        o.transform.rotation = rotation ?? Quaternion.Identity;
        var renderer = animation is null ? (Renderer)o.AddComponent<MeshRenderer>() : o.AddComponent<SkinnedMeshRenderer>();
        renderer.model = model;
        renderer.material = new Material(model, color ?? Color.White);
        if (animation is not null)
        {
            o.AddComponent<AnimationPlayer>();
            o.AddComponent(new PlayOnStart { state = animation });
        }
        return o;
    }

    public static void Floor(Scene scene, int fromX, int toX, int fromY, int toY)
    {
        for (int y = fromY; y <= toY; y++)
            for (int x = fromX; x <= toX; x++)
                Model(scene, "Floor", "floor", new Vector3(x, y, 0));
    }

    /// <summary>A camera looking north at a point, tilted by some degrees from straight down.</summary>
    public static SceneObject Camera(Scene scene, Vector3 lookAt, float distance, float tiltDegrees)
    {
        var camera = scene.CreateObject(SceneCamera.CameraObjectName);
        float tilt = tiltDegrees * MathF.PI / 180f;
        camera.transform.position = lookAt + new Vector3(0, -distance * MathF.Sin(tilt), -distance * MathF.Cos(tilt));
        camera.transform.rotation = Transform.Euler(-tiltDegrees, 0, 0);
        return camera;
    }

    public static SceneObject Canvas(Scene scene)
    {
        var o = scene.CreateObject("Canvas");
        o.AddComponent<Canvas>().FitScreen(scene.Engine.Screen.width, scene.Engine.Screen.height);
        return o;
    }

    /// <summary>A text label centred on a screen point (engine pixels, origin bottom-left).</summary>
    public static SceneObject Label(SceneObject canvas, string text, Vector2 center, float width, float height, float fontSize, Color color, string? sprite = null, Color? spriteColor = null)
    {
        var o = canvas.Scene.CreateObject(text, canvas);
        o.transform.position = new Vector3(center, 0);
        var element = o.AddComponent<UIElement>();
        element.width = width;
        element.height = height;
        if (sprite is not null)
            o.AddComponent(new UIImage { sprite = sprite, color = spriteColor ?? Color.White });
        o.AddComponent(new UIText { text = text, fontSize = fontSize, color = color });
        return o;
    }

    /// <summary>A label under a world point, placed by the scene camera's projection.</summary>
    public static void LabelAt(SceneObject canvas, SceneObject camera, string text, Vector3 world, float fontSize, Color color)
    {
        var screen = canvas.Scene.Engine.Screen;
        if (WorldSpace.WorldToEngineScreen(camera.transform.position, camera.transform.rotation, world, screen.width, screen.height) is { } p)
            Label(canvas, text, p, 170, fontSize * 1.4f, fontSize, color);
    }
}
