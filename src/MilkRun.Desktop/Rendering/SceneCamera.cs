using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;

namespace MilkRun.Desktop.Rendering;

/// <summary>Finds where a scene is seen from: its "Main Camera" object, or a view over everything it draws.</summary>
public static class SceneCamera
{
    public const string CameraObjectName = "Main Camera";

    /// <summary>The camera's world position and rotation.</summary>
    public static (Vector3 position, Quaternion rotation) Find(Scene scene)
    {
        if (scene.Find(CameraObjectName) is { } camera)
            return (camera.transform.drawPosition, camera.transform.drawRotation);
        return Default(scene);
    }

    /// <summary>For scenes without a camera: above the middle of what is drawn, tilted to look a little north.</summary>
    public static (Vector3 position, Quaternion rotation) Default(Scene scene)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        bool any = false;
        foreach (var renderer in scene.FindObjectsOfType<Renderer>())
        {
            var p = renderer.transform.position;
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
            any = true;
        }
        if (!any)
            return (new Vector3(0, -4, -8), Transform.Euler(-25, 0, 0));
        var center = (min + max) * 0.5f;
        float extent = Math.Max(Math.Max(max.X - min.X, (max.Y - min.Y) * 1.6f), 3f);
        const float tiltDegrees = 25f;
        float distance = extent * 1.25f + 1f;
        float tilt = tiltDegrees * MathF.PI / 180f;
        var position = new Vector3(center.X, center.Y - distance * MathF.Sin(tilt), center.Z - distance * MathF.Cos(tilt));
        return (position, Transform.Euler(-tiltDegrees, 0, 0));
    }
}
