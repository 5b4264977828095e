using System.Numerics;
using MilkRun.Content.Layout;
using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;
using MilkRun.Game.World;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// Frames a level's board in the part of the window its controls leave free. At the level's start height the
/// whole board is drawn as large as that free area allows; zoomed in, the view follows the baby but stops where
/// an edge of the board would leave part of the free area empty, so the baby stays in the free area and the board
/// fills it. The level camera keeps its tilt; its height is read as the zoom (a share of the start height) and its
/// drag offsets still slide the view while a drag lasts. Other scenes are drawn from their camera as it stands.
/// </summary>
public sealed class LevelFraming
{
    /// <summary>Gap kept between the board and a control or the window's edge, pixels at the canvas's scale 1.</summary>
    public const float MarginPixels = 10f;

    /// <summary>
    /// Height of the box the board's picture must keep inside the free area, world units above the floor: the
    /// walls, and the characters on the row below the top wall.
    /// </summary>
    public const float PieceHeight = 1f;

    /// <summary>Nearest the eye comes to the floor when zoomed in, world units.</summary>
    public const float ClosestDistance = 3f;

    private Scene? _scene;
    private int _startHeight;
    // The fitted view for the last window and free area, kept until either changes.
    private (int width, int height, PixelRect free)? _fitKey;
    private Vector3 _fitTarget;
    private float _fitDistance;
    private readonly List<PixelRect> _controls = new();
    private readonly List<PixelRect> _freeFor = new();
    private (int width, int height) _freeSize;
    private PixelRect _free;

    private bool SameControls(int width, int height)
    {
        if (_freeSize != (width, height) || _freeFor.Count != _controls.Count)
            return false;
        for (int i = 0; i < _controls.Count; i++)
            if (_freeFor[i] != _controls[i])
                return false;
        return true;
    }

    /// <summary>The free area of the last framed level frame, window pixels.</summary>
    public PixelRect freeArea { get; private set; }

    /// <summary>The view a scene is drawn with in a window of this size.</summary>
    public View Frame(Scene scene, int width, int height, bool touchControlsShown)
    {
        if (Level(scene) is not { } level)
        {
            var found = SceneCamera.Find(scene);
            float shift = scene.Find(SceneCamera.CameraObjectName)?.GetComponent<Engine.Rendering.CameraLens>()?.ShiftFor(width, height) ?? 0f;
            return new View(found.position, found.rotation, new Vector2(shift, 0f));
        }
        var (camera, world) = level;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _startHeight = camera.height;
            _fitKey = null;
            _freeFor.Clear();
        }

        var rotation = camera.transform.drawRotation;
        Controls(scene, width, height, touchControlsShown, _controls);
        var board = new Board(world._xSize, world._ySize);
        // The free area changes only with the window or the controls, so it is worked out again only then.
        if (!SameControls(width, height))
        {
            _free = FreeArea.Best(width, height, _controls, BoardAspect(board, rotation, width, height), MarginPixels * Scale(scene));
            _freeFor.Clear();
            _freeFor.AddRange(_controls);
            _freeSize = (width, height);
        }
        var free = _free;
        freeArea = free;
        var lens = WorldSpace.LensShiftToward(free.centerX, free.centerY, width, height);
        if (_fitKey != (width, height, free))
        {
            (_fitTarget, _fitDistance) = Fit(board, rotation, lens, free, width, height);
            _fitKey = (width, height, free);
        }

        // Heights are negative (above the floor is −z); the zoom is the height's share of the start height.
        float zoom = _startHeight != 0 ? camera.height / (float)_startHeight : 1f;
        float distance = MathF.Max(ClosestDistance, _fitDistance * MathF.Max(zoom, 0.01f));
        var target = Follow(board, rotation, lens, free, width, height, distance, camera.trackedBaby!.transform.drawPosition);
        target += new Vector3(camera.scrollOffsetX, camera.scrollOffsetY, 0f);
        return new View(Eye(target, rotation, distance), rotation, lens);
    }

    /// <summary>The level camera and controller of a level scene; null for other scenes.</summary>
    public static (MobileCamera camera, WorldController world)? Level(Scene scene)
    {
        if (scene.Find(SceneCamera.CameraObjectName)?.GetComponent<MobileCamera>() is not { mobileMode: true, trackedBaby: not null } camera)
            return null;
        if (scene.Find("GameWorld")?.GetComponent<WorldController>() is not { } world)
            return null;
        return (camera, world);
    }

    /// <summary>
    /// The rectangles of the controls drawn over a level, window pixels: the timer, its time to beat and the menu
    /// button always, the arrows and zoom buttons while the touch controls are shown.
    /// </summary>
    public static void Controls(Scene scene, int width, int height, bool touchControlsShown, List<PixelRect> into)
    {
        into.Clear();
        var screen = scene.Engine.Screen;
        float sx = width / (float)Math.Max(1, screen.width), sy = height / (float)Math.Max(1, screen.height);
        Add(LevelControlsLayout.FixedControlNames);
        if (touchControlsShown)
            Add(LevelControlsLayout.TouchControlNames);

        void Add(IReadOnlyList<string> names)
        {
            foreach (var name in names)
            {
                if (scene.Find(name)?.GetComponent<UIElement>() is not { } e)
                    continue;
                var c = e.screenCenter;
                var half = e.screenSize * 0.5f;
                // The engine's screen has y up from the bottom; the window's y runs down from the top.
                into.Add(new PixelRect((c.X - half.X) * sx, (screen.height - c.Y - half.Y) * sy, (c.X + half.X) * sx, (screen.height - c.Y + half.Y) * sy));
            }
        }
    }

    /// <summary>The rectangle of the board's picture through a view, window pixels.</summary>
    public static PixelRect Picture(int columns, int rows, in View view, int width, int height) =>
        new Board(columns, rows).Picture(Projector.Of(view, width, height));

    private static float Scale(Scene scene) =>
        scene.Find("LevelCanvas")?.GetComponent<Canvas>()?.scaleFactor ?? 1f;

    private static Vector3 Eye(Vector3 target, Quaternion rotation, float distance) =>
        target - Vector3.Transform(Vector3.UnitZ, rotation) * distance;

    // The board's picture is wider than tall by about this much whatever the distance; seen straight on, from
    // the middle of the window.
    private static float BoardAspect(Board board, Quaternion rotation, int width, int height)
    {
        float distance = 2f * MathF.Max(board.columns, board.rows) + 4f;
        var view = new View(Eye(board.Middle, rotation, distance), rotation, Vector2.Zero);
        var picture = board.Picture(Projector.Of(view, width, height));
        return picture.width / MathF.Max(picture.height, 1e-3f);
    }

    /// <summary>The floor point seen at the free area's middle and the distance at which the board just fills it.</summary>
    private static (Vector3 target, float distance) Fit(Board board, Quaternion rotation, Vector2 lens, PixelRect free, int width, int height)
    {
        var target = board.Middle;
        float distance = 2f * MathF.Max(board.columns, board.rows) + 4f;
        for (int i = 0; i < 24; i++)
        {
            var projector = Projector.Of(new View(Eye(target, rotation, distance), rotation, lens), width, height);
            var picture = board.Picture(projector);
            target = Slide(projector, target, free.centerX - picture.centerX, free.centerY - picture.centerY);
            // A picture's size goes as one over the distance.
            float k = MathF.Max(picture.width / free.width, picture.height / free.height);
            distance *= float.IsFinite(k) && k > 0 ? k : 1f;
        }
        // A hair further, so rounding never puts a square's edge over a control.
        return (target, distance * 1.01f);
    }

    /// <summary>
    /// The floor point to look at from this distance: the baby, moved towards the board's middle until no edge of
    /// the board leaves a strip of the free area empty; on an axis where the board's picture is narrower than the
    /// free area, its middle.
    /// </summary>
    private static Vector3 Follow(Board board, Quaternion rotation, Vector2 lens, PixelRect free, int width, int height, float distance, Vector3 baby)
    {
        var target = new Vector3(baby.X, baby.Y, 0f);
        for (int i = 0; i < 6; i++)
        {
            var projector = Projector.Of(new View(Eye(target, rotation, distance), rotation, lens), width, height);
            var picture = board.Picture(projector);
            float dx = Correction(picture.x0, picture.x1, free.x0, free.x1);
            float dy = Correction(picture.y0, picture.y1, free.y0, free.y1);
            if (MathF.Abs(dx) < 0.25f && MathF.Abs(dy) < 0.25f)
                break;
            target = Slide(projector, target, dx, dy);
        }
        return target;
    }

    // How far the picture should move along one axis, pixels.
    private static float Correction(float picture0, float picture1, float free0, float free1)
    {
        if (picture1 - picture0 <= free1 - free0)
            return (free0 + free1) * 0.5f - (picture0 + picture1) * 0.5f;
        if (picture0 > free0)
            return free0 - picture0;
        if (picture1 < free1)
            return free1 - picture1;
        return 0f;
    }

    /// <summary>The target that moves the picture by (dx, dy) pixels, from how the floor moves on screen near the target.</summary>
    private static Vector3 Slide(in Projector projector, Vector3 target, float dx, float dy)
    {
        var at = projector.ToScreen(target);
        var alongX = projector.ToScreen(target + Vector3.UnitX) - at;
        var alongY = projector.ToScreen(target + Vector3.UnitY) - at;
        float det = alongX.X * alongY.Y - alongX.Y * alongY.X;
        if (MathF.Abs(det) < 1e-6f)
            return target;
        // Moving the target by w moves every point of the picture by −J·w.
        float wx = -(dx * alongY.Y - dy * alongY.X) / det;
        float wy = -(alongX.X * dy - alongX.Y * dx) / det;
        return target + new Vector3(wx, wy, 0f);
    }

    /// <summary>The grid's box: squares 1 to columns and 1 to rows, from the floor up to the pieces' height.</summary>
    private readonly record struct Board(int columns, int rows)
    {
        public Vector3 Middle => new((columns + 1) * 0.5f, (rows + 1) * 0.5f, 0f);

        public PixelRect Picture(in Projector projector)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            // The box is convex, so its picture is that of its corners.
            for (int corner = 0; corner < 8; corner++)
            {
                var p = projector.ToScreen(new Vector3(
                    (corner & 1) == 0 ? 0.5f : columns + 0.5f,
                    (corner & 2) == 0 ? 0.5f : rows + 0.5f,
                    (corner & 4) == 0 ? 0f : -PieceHeight));
                x0 = MathF.Min(x0, p.X);
                y0 = MathF.Min(y0, p.Y);
                x1 = MathF.Max(x1, p.X);
                y1 = MathF.Max(y1, p.Y);
            }
            return new PixelRect(x0, y0, x1, y1);
        }
    }

    /// <summary>A view's world-to-window transform, built once for many points.</summary>
    private readonly struct Projector
    {
        private readonly Matrix4x4 _matrix;
        private readonly int _width, _height;

        private Projector(Matrix4x4 matrix, int width, int height) => (_matrix, _width, _height) = (matrix, width, height);

        public static Projector Of(in View view, int width, int height)
        {
            var (eye, target, up) = WorldSpace.Camera(view.position, view.rotation);
            var matrix = Matrix4x4.CreateLookAt(eye, target, up) * WorldSpace.Projection(width, height, view.lensShift, 0.05f, 1000f);
            return new Projector(matrix, width, height);
        }

        public Vector2 ToScreen(Vector3 world)
        {
            var clip = Vector4.Transform(new Vector4(WorldSpace.ToRaylib(world), 1f), _matrix);
            float w = MathF.Max(clip.W, 1e-5f);
            return new Vector2((clip.X / w + 1f) * 0.5f * _width, (1f - clip.Y / w) * 0.5f * _height);
        }
    }
}
