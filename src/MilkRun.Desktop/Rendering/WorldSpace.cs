using System.Numerics;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// The game's world is left-handed (+x right, +y up the grid, larger z into the floor, camera at negative z);
/// Raylib is right-handed. Everything crosses over through the reflection z → −z, and every rotation is
/// conjugated by it, so the picture is never mirrored.
/// </summary>
public static class WorldSpace
{
    /// <summary>Vertical field of view of the level camera in a wide window, degrees.</summary>
    public const float FieldOfViewDegrees = 45f;

    /// <summary>
    /// The narrowest horizontal view, as the tangent of half its angle: that of a 16:9 window at the standard
    /// vertical view. A narrower window sees more above and below instead of less to the sides, up to a right
    /// angle from top to bottom (a portrait phone), so the squares beside the baby stay on screen whatever the
    /// window's shape.
    /// </summary>
    public static readonly float MinHalfWidthTangent = MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f) * 16f / 9f;

    /// <summary>The widest vertical view, degrees; past it the board's edges stretch too far.</summary>
    public const float MaxFieldOfViewDegrees = 90f;

    /// <summary>Vertical field of view for a window of the given size, degrees.</summary>
    public static float VerticalFieldOfViewDegrees(int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float widest = MathF.Tan(MaxFieldOfViewDegrees * MathF.PI / 360f);
        float halfHeightTangent = MathF.Max(MathF.Tan(FieldOfViewDegrees * MathF.PI / 360f),
            MathF.Min(MinHalfWidthTangent / Math.Max(aspect, 1e-3f), widest));
        return MathF.Atan(halfHeightTangent) * 360f / MathF.PI;
    }

    private static readonly Matrix4x4 Reflect = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 ToRaylib(Vector3 world) => new(world.X, world.Y, -world.Z);

    /// <summary>
    /// A world matrix (System.Numerics row-vector convention) as the matrix that places reflected model
    /// vertices in Raylib space: R·M·R. Model meshes are reflected once when they are built.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world) => Reflect * world * Reflect;

    /// <summary>The camera of a transform: eye, a point it looks at, and its up vector, all in Raylib space.</summary>
    public static (Vector3 position, Vector3 target, Vector3 up) Camera(Vector3 worldPosition, Quaternion worldRotation)
    {
        var forward = Vector3.Transform(Vector3.UnitZ, worldRotation);
        var up = Vector3.Transform(Vector3.UnitY, worldRotation);
        var eye = ToRaylib(worldPosition);
        return (eye, eye + ToRaylib(forward), ToRaylib(up));
    }

    /// <summary>
    /// Where a world point appears on a screen of the given size, in pixels with the origin top-left (Raylib's
    /// screen), using the same look-at and perspective as the renderer. Null behind the camera.
    /// </summary>
    public static Vector2? WorldToScreen(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 worldPoint, int width, int height, float lensShift = 0f) =>
        WorldToScreen(cameraPosition, cameraRotation, worldPoint, width, height, new Vector2(lensShift, 0f));

    /// <summary>The same with a lens shifted both ways (tangents, positive to the right and up).</summary>
    public static Vector2? WorldToScreen(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 worldPoint, int width, int height, Vector2 lensShift)
    {
        var (eye, target, up) = Camera(cameraPosition, cameraRotation);
        var view = Matrix4x4.CreateLookAt(eye, target, up);
        var projection = Projection(width, height, lensShift, 0.05f, 1000f);
        var clip = Vector4.Transform(new Vector4(ToRaylib(worldPoint), 1f), view * projection);
        if (clip.W <= 1e-5f)
            return null;
        float nx = clip.X / clip.W, ny = clip.Y / clip.W;
        return new Vector2((nx + 1f) * 0.5f * width, (1f - ny) * 0.5f * height);
    }

    /// <summary>The same point in the engine's screen pixels: origin bottom-left, y up.</summary>
    public static Vector2? WorldToEngineScreen(Vector3 cameraPosition, Quaternion cameraRotation, Vector3 worldPoint, int width, int height, float lensShift = 0f) =>
        WorldToScreen(cameraPosition, cameraRotation, worldPoint, width, height, lensShift) is { } p ? new Vector2(p.X, height - p.Y) : null;

    /// <summary>Where a world point appears through a view, window pixels with the origin top-left; null behind it.</summary>
    public static Vector2? WorldToScreen(in View view, Vector3 worldPoint, int width, int height) =>
        WorldToScreen(view.position, view.rotation, worldPoint, width, height, view.lensShift);

    /// <summary>
    /// The renderer's perspective (System.Numerics convention, right-handed): the window's field of view, its
    /// frustum slid sideways by the lens shift (a tangent, positive to the right).
    /// </summary>
    public static Matrix4x4 Projection(int width, int height, float lensShift, float near, float far) =>
        Projection(width, height, new Vector2(lensShift, 0f), near, far);

    /// <summary>The same with the frustum slid both ways (tangents, positive to the right and up).</summary>
    public static Matrix4x4 Projection(int width, int height, Vector2 lensShift, float near, float far)
    {
        var (halfWidth, halfHeight) = HalfTangents(width, height);
        return Matrix4x4.CreatePerspectiveOffCenter(near * (lensShift.X - halfWidth), near * (lensShift.X + halfWidth),
            near * (lensShift.Y - halfHeight), near * (lensShift.Y + halfHeight), near, far);
    }

    /// <summary>Tangents of half the window's horizontal and vertical view.</summary>
    public static (float halfWidth, float halfHeight) HalfTangents(int width, int height)
    {
        float aspect = width / (float)Math.Max(1, height);
        float halfHeight = MathF.Tan(VerticalFieldOfViewDegrees(width, height) * MathF.PI / 360f);
        return (halfHeight * aspect, halfHeight);
    }

    /// <summary>
    /// The lens shift that puts what lies straight ahead of the camera at a window pixel (origin top-left), so
    /// a picture framed for part of the window is seen head-on there rather than from the side.
    /// </summary>
    public static Vector2 LensShiftToward(float x, float y, int width, int height)
    {
        var (halfWidth, halfHeight) = HalfTangents(width, height);
        float nx = 2f * x / Math.Max(1, width) - 1f, ny = 1f - 2f * y / Math.Max(1, height);
        return new Vector2(-nx * halfWidth, -ny * halfHeight);
    }
}
