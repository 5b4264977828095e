using System.Numerics;
using System.Runtime.CompilerServices;
using MilkRun.Desktop.Models;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using Raylib_cs;
using EngineColor = MilkRun.Engine.Color;
using RlMaterial = Raylib_cs.Material;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// Draws a scene's renderers through its camera. Models are uploaded once; floor, walls and scenery are
/// merged into one mesh per scene so a level costs a few draw calls plus a handful per character.
/// The loops that run every frame over the scene's objects are compiled optimised from their first call: left to
/// the runtime, their first hundred frames run unoptimised and are then recompiled on the game thread, which held
/// one frame in a hundred or so up by tens of milliseconds.
/// </summary>
public sealed unsafe class WorldRenderer : IDisposable
{
    // Reused every frame so drawing makes no garbage.
    private readonly List<Vector3> _shadowBuffer = new();
    private readonly List<Renderer> _staticScratch = new();
    private readonly CreatureMarks _marks = new();
    private readonly PieceBatch _pieces = new();
    private Matrix4x4[] _instanceMatrices = new Matrix4x4[64];

    // Flames and the exit's bottle glow regardless of the light.
    private const float FlameEmission = 0.85f;
    private const float FloatEmission = 0.25f;
    private const float ShadowRadius = 0.3f;
    private const float PulseEmission = 0.9f;

    /// <summary>
    /// Nearest distance drawn, world units: the camera never comes closer to anything than this, and a near plane
    /// well away from the eye keeps the depth test sharp enough for faces a hair apart.
    /// </summary>
    private const float NearPlane = 0.2f;

    /// <summary>A block deeper than this has sunk into the floor, and is drawn as the open hatch it leaves.</summary>
    private const float BlockLoweredDepth = 0.4f;

    /// <summary>Radius kept clear of walls round a character and round a fixture, world units.</summary>
    private const float CharacterFocusRadius = 0.6f;
    private const float FixtureFocusRadius = 0.5f;

    private readonly Dictionary<string, GpuModel> _models = new(StringComparer.Ordinal);
    private readonly HashSet<string> _reportedMissing = new(StringComparer.Ordinal);
    private readonly LitShader _shader;
    private readonly LitShader _solidShader;
    private RlMaterial _solidMaterial;
    // The same for walls alone, lit at the corners as their flat faces allow.
    private readonly LitShader _wallFadeShader;
    private RlMaterial _wallFadeMaterial;
    // The floor: flat, opaque and most of the picture, so lit at the corners and drawn without blending.
    private readonly LitShader _floorShader;
    private RlMaterial _floorMaterial;
    private readonly ILog _log;
    private RlMaterial _material;
    // The plain shader for many copies of a mesh in one call.
    private readonly LitShader _instancedShader;
    private RlMaterial _instancedMaterial;
    private Mesh _shadowMesh;
    private Scene? _batchScene;
    private double _batchSignature;
    // Floor tiles, and the solids (walls, scenery) that fade where they stand in front of a piece.
    private readonly List<Mesh> _staticMeshes = new();
    private readonly List<Mesh> _solidMeshes = new();
    // The solids by rows, each row also in runs of columns, with their boxes in world space and ranges of the list
    // above. A row or run no line of sight to a focus point comes near is drawn opaque, which looks the same there
    // and costs a software renderer a good part less; walls and scenery apart, the walls without the faces nothing
    // can see.
    private readonly List<SolidRow> _rows = new();
    private readonly List<SolidChunk> _chunks = new();
    private readonly Vector4[] _focus = new Vector4[LitShader.MaxFocus];
    private readonly Vector4[] _focusWorld = new Vector4[LitShader.MaxFocus];
    private int _focusCount;
    private int _width = 1, _height = 1;

    public WorldRenderer(ILog log)
    {
        _log = log;
        _shader = new LitShader();
        _material = Raylib.LoadMaterialDefault();
        if (_shader.IsValid)
            _material.Shader = _shader.Shader;
        _instancedShader = new LitShader(instanced: true);
        _instancedMaterial = Raylib.LoadMaterialDefault();
        if (_instancedShader.IsValid)
            _instancedMaterial.Shader = _instancedShader.Shader;
        _floorShader = new LitShader(flat: true);
        _floorMaterial = Raylib.LoadMaterialDefault();
        if (_floorShader.IsValid)
            _floorMaterial.Shader = _floorShader.Shader;
        _solidShader = new LitShader(fade: true);
        _solidMaterial = Raylib.LoadMaterialDefault();
        if (_solidShader.IsValid)
            _solidMaterial.Shader = _solidShader.Shader;
        _wallFadeShader = new LitShader(fade: true, flat: true);
        _wallFadeMaterial = Raylib.LoadMaterialDefault();
        if (_wallFadeShader.IsValid)
            _wallFadeMaterial.Shader = _wallFadeShader.Shader;
        foreach (var (name, definition) in ModelLibrary.BuildAll())
            _models[name] = new GpuModel(definition, definition.parts.Select(p => MeshUpload.Upload(p.mesh)).ToArray());
        _shadowMesh = MeshUpload.Upload(new MeshBuilder().Disc(Vector3.Zero, ShadowRadius, new EngineColor(0, 0, 0, 0.32f), segments: 20, rim: new EngineColor(0, 0, 0, 0f)));
    }

    /// <summary>Draw calls of the last frame, for the development viewer.</summary>
    public int drawCalls { get; private set; }

    /// <summary>The camera used for the last frame, world position and rotation.</summary>
    public (Vector3 position, Quaternion rotation) camera { get; private set; }

    /// <summary>Frames a level's board in the part of the window its controls leave free.</summary>
    public LevelFraming framing { get; } = new();

    /// <summary>The shader the flat-coloured floor marks are drawn with (Raylib's default when none).</summary>
    public ShapeShader? shapes { get; set; }

    /// <summary>Told as each step of the world's drawing ends, for a breakdown of the frame's time.</summary>
    public Action<string>? phaseDone { get; set; }

    /// <summary>Draws the scene; a level's board is framed clear of its controls (of the arrows and zoom buttons only while they show).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void Draw(Scene scene, int width, int height, bool drawGrid, FeedbackEffects? effects = null, bool touchControlsShown = true)
    {
        drawCalls = 0;
        var view = framing.Frame(scene, width, height, touchControlsShown);
        camera = (view.position, view.rotation);
        lensShift = view.lensShift;
        var (eye, target, up) = WorldSpace.Camera(camera.position, camera.rotation);
        _width = width;
        _height = height;
        BeginWorld(eye, target, up);

        phaseDone?.Invoke("clear");
        UpdateStaticBatch(scene);
        phaseDone?.Invoke("statics");
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        for (int i = 0; i < _staticMeshes.Count; i++)
            DrawMesh(_staticMeshes[i], Matrix4x4.Identity, _floorMaterial);
        Rlgl.EnableColorBlend();
        phaseDone?.Invoke("floor");
        shapes?.Begin();
        // The moving pieces are drawn between their last two steps, and their animations at the same moment.
        float now = (float)scene.Engine.DrawTime;
        _marks.Draw(scene, now);
        shapes?.End();
        phaseDone?.Invoke("marks");

        var shadows = _shadowBuffer;
        shadows.Clear();
        _pieces.Clear();
        // Index loops: a foreach over these read-only lists makes an enumerator object each time.
        var objects = scene.objects;
        for (int n = 0; n < objects.Count; n++)
        {
            var o = objects[n];
            if (!o.activeInHierarchy)
                continue;
            var components = o.components;
            for (int c = 0; c < components.Count; c++)
            {
                if (components[c] is not Renderer { enabled: true } renderer)
                    continue;
                var model = Lookup(renderer.model == "block" && o.transform.drawPosition.Z > BlockLoweredDepth ? "block-lowered" : renderer.model);
                if (model.definition.IsStatic)
                    continue;
                DrawModel(model, renderer, now);
                if (renderer.castsShadow || (model.definition.IsCharacter && !renderer.model.StartsWith("zombie-head", StringComparison.Ordinal)))
                    shadows.Add(o.transform.drawPosition);
            }
        }
        DrawPieces();

        phaseDone?.Invoke("pieces");
        SetMaterial(EngineColor.White, 1f);
        for (int i = 0; i < shadows.Count; i++)
        {
            var p = shadows[i];
            // Lying on the floor, a hair towards the camera so it never fights the floor tile.
            var at = Matrix4x4.CreateRotationX(-MathF.PI / 2f) * Matrix4x4.CreateTranslation(p.X, p.Y, p.Z - 0.006f);
            DrawMesh(_shadowMesh, WorldSpace.ToRaylib(at));
        }

        phaseDone?.Invoke("shadows");
        // Walls and scenery last: where one stands in front of a piece it is blended over what was drawn behind it.
        CollectFocus(scene, camera.position);
        _solidShader.SetFocus(eye, _focus.AsSpan(0, _focusCount));
        _solidShader.SetFade(true);
        _wallFadeShader.SetFocus(eye, _focus.AsSpan(0, _focusCount));
        _wallFadeShader.SetFade(true);
        SetMaterial(EngineColor.White, 0f);
        DrawSolids(camera.position);

        phaseDone?.Invoke("solids");
        if (drawGrid)
            DrawGrid(scene);
        effects?.DrawWorld();
        Raylib.EndMode3D();
        Rlgl.DrawRenderBatchActive();
        phaseDone?.Invoke("effects");
    }

    /// <summary>
    /// The rows in order, nearest the camera first. A row no line of sight comes near is drawn opaque in two calls;
    /// in one that a line passes, each run of columns is drawn faded or opaque as it needs.
    /// </summary>
    private void DrawSolids(Vector3 eyeWorld)
    {
        _blending = true;
        for (int r = 0; r < _rows.Count; r++)
        {
            var row = _rows[r];
            if (!NearFocus(eyeWorld, row.min, row.max))
            {
                DrawOpaque(row.walls, _floorMaterial);
                DrawOpaque(row.scenery, _material);
                continue;
            }
            for (int c = row.chunks.Start.Value; c < row.chunks.End.Value; c++)
            {
                var chunk = _chunks[c];
                if (!NearFocus(eyeWorld, chunk.min, chunk.max))
                {
                    DrawOpaque(chunk.meshes, chunk.walls ? _floorMaterial : _material);
                    continue;
                }
                if (!_blending)
                    Rlgl.EnableColorBlend();
                _blending = true;
                for (int i = chunk.meshes.Start.Value; i < chunk.meshes.End.Value; i++)
                    DrawMesh(_solidMeshes[i], Matrix4x4.Identity, chunk.walls ? _wallFadeMaterial : _solidMaterial);
            }
        }
        if (!_blending)
            Rlgl.EnableColorBlend();
    }

    private bool _blending;

    // Every solid is opaque, so blending would give back what is drawn; it only costs the reading. The walls take
    // the floor's shader: their faces are flat, so light worked out at the corners is the same at every pixel.
    private void DrawOpaque(Range meshes, RlMaterial material)
    {
        if (_blending)
            Rlgl.DisableColorBlend();
        _blending = false;
        for (int i = meshes.Start.Value; i < meshes.End.Value; i++)
            DrawMesh(_solidMeshes[i], Matrix4x4.Identity, material);
    }

    /// <summary>World-space debug segments (the sight rays of the development viewer).</summary>
    public void DrawSegments(IEnumerable<DebugSegment> segments)
    {
        var (eye, target, up) = WorldSpace.Camera(camera.position, camera.rotation);
        BeginWorld(eye, target, up);
        foreach (var s in segments)
            Raylib.DrawLine3D(WorldSpace.ToRaylib(s.From), WorldSpace.ToRaylib(s.To), MeshUpload.ToRaylib(s.Color));
        Raylib.EndMode3D();
    }

    /// <summary>The lens shift of the last frame's view, tangents to the right and up.</summary>
    public Vector2 lensShift { get; private set; }

    private void BeginWorld(Vector3 eye, Vector3 target, Vector3 up)
    {
        Raylib.BeginMode3D(new Camera3D(eye, target, up, WorldSpace.VerticalFieldOfViewDegrees(_width, _height), CameraProjection.Perspective));
        // Our own projection in place of Raylib's, for the window's field of view and the lens shift; EndMode3D
        // restores the one it saved.
        var projection = WorldSpace.Projection(_width, _height, lensShift, NearPlane, (float)Rlgl.GetCullDistanceFar());
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.LoadIdentity();
        Rlgl.MultMatrixf(Matrix4x4.Transpose(projection));
        Rlgl.MatrixMode(MatrixMode.ModelView);
    }

    /// <summary>Squares that have a floor tile (or any static piece), for the grid and its coordinates.</summary>
    public static IEnumerable<(int x, int y, float z)> FloorSquares(Scene scene)
    {
        var seen = new HashSet<(int, int)>();
        foreach (var r in scene.FindObjectsOfType<Renderer>())
        {
            if (r.model != "floor")
                continue;
            var p = r.transform.position;
            var key = ((int)MathF.Round(p.X), (int)MathF.Round(p.Y));
            if (seen.Add(key))
                yield return (key.Item1, key.Item2, p.Z);
        }
    }

    private void DrawGrid(Scene scene)
    {
        var lineColor = new Raylib_cs.Color(40, 60, 90, 140);
        foreach (var (x, y, z) in FloorSquares(scene))
        {
            float lz = z - 0.004f;
            Vector3 P(float dx, float dy) => WorldSpace.ToRaylib(new Vector3(x + dx, y + dy, lz));
            Raylib.DrawLine3D(P(-0.5f, -0.5f), P(0.5f, -0.5f), lineColor);
            Raylib.DrawLine3D(P(-0.5f, -0.5f), P(-0.5f, 0.5f), lineColor);
            Raylib.DrawLine3D(P(0.5f, -0.5f), P(0.5f, 0.5f), lineColor);
            Raylib.DrawLine3D(P(-0.5f, 0.5f), P(0.5f, 0.5f), lineColor);
        }
    }

    /// <summary>The pieces walls must not hide: characters first, then the exit, buttons, blocks and traps.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectFocus(Scene scene, Vector3 eyeWorld)
    {
        _focusCount = 0;
        var objects = scene.objects;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int n = 0; n < objects.Count; n++)
            {
                var o = objects[n];
                if (!o.activeInHierarchy || _focusCount == _focus.Length)
                    continue;
                var components = o.components;
                for (int c = 0; c < components.Count; c++)
                {
                    if (components[c] is not Renderer { enabled: true } renderer || !_models.TryGetValue(renderer.model, out var model))
                        continue;
                    bool character = model.definition.IsCharacter;
                    bool fixture = renderer.model is "exit" or "button-base" or "block" or "fire-trap";
                    if (pass == 0 ? !character || renderer.model.StartsWith("zombie-head", StringComparison.Ordinal) : !fixture)
                        continue;
                    var p = o.transform.drawPosition;
                    float lift = character ? 0.35f : 0.1f;
                    float radius = character ? CharacterFocusRadius : FixtureFocusRadius;
                    var point = new Vector3(p.X, p.Y, Math.Min(p.Z, 0f) - lift);
                    // Only a piece that a wall or tree actually stands in front of needs the walls thinned out.
                    if (_focusCount < _focus.Length && BehindSolid(scene, point, eyeWorld, radius))
                    {
                        _focusWorld[_focusCount] = new Vector4(point, radius);
                        _focus[_focusCount++] = new Vector4(WorldSpace.ToRaylib(point), radius);
                    }
                    break;
                }
            }
        }
    }

    /// <summary>The tallest solid drawn (a tree), world units.</summary>
    private const float TallestSolid = 1.0f;

    /// <summary>Whether a wall or scenery stands on a line of sight from the eye to the point or to either side of it.</summary>
    private static bool BehindSolid(Scene scene, Vector3 point, Vector3 eye, float radius)
    {
        var d = eye - point;
        if (d.LengthSquared() < 1e-6f)
            return false;
        d = Vector3.Normalize(d);
        float rise = -d.Z;
        if (rise < 0.05f)
            return true;
        // Past this the line of sight is above every solid.
        float length = Math.Min(6f, (TallestSolid + 0.1f + point.Z) / rise);
        var across = new Vector3(-d.Y, d.X, 0);
        across = across.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(across);
        for (int k = -1; k <= 1; k++)
        {
            var origin = point + across * (k * radius * 0.6f);
            if (scene.Physics.Raycast(origin, d, length, out var hit) && !hit.collider.isTrigger &&
                hit.gameObject.GetComponent<Renderer>() is { model: "wall" or "scenery" })
                return true;
        }
        return false;
    }

    /// <summary>
    /// Rows of squares in one strip of the solids' batch: one, so a line of sight fades only the rows it comes near
    /// (a few draw calls more, far less drawn with the fading shader).
    /// </summary>
    private const int SolidStripRows = 1;

    /// <summary>Columns of squares in one run of a row, drawn faded when a line of sight passes it.</summary>
    private const int SolidChunkColumns = 4;

    /// <summary>
    /// Whether a line of sight from the eye to a focus point comes within the point's radius of the box (world space),
    /// so that the fading shader may thin out something in it.
    /// </summary>
    private bool NearFocus(Vector3 eye, Vector3 min, Vector3 max)
    {
        for (int i = 0; i < _focusCount; i++)
        {
            var point = new Vector3(_focusWorld[i].X, _focusWorld[i].Y, _focusWorld[i].Z);
            var margin = new Vector3(_focusWorld[i].W + 0.05f);
            if (SegmentMeetsBox(point, eye, min - margin, max + margin))
                return true;
        }
        return false;
    }

    /// <summary>Whether the segment from <paramref name="from"/> to <paramref name="to"/> passes through the box.</summary>
    public static bool SegmentMeetsBox(Vector3 from, Vector3 to, Vector3 min, Vector3 max)
    {
        float enter = 0f, leave = 1f;
        var d = to - from;
        for (int axis = 0; axis < 3; axis++)
        {
            float start = from[axis], step = d[axis], low = min[axis], high = max[axis];
            if (MathF.Abs(step) < 1e-9f)
            {
                if (start < low || start > high)
                    return false;
                continue;
            }
            float t0 = (low - start) / step, t1 = (high - start) / step;
            if (t0 > t1)
                (t0, t1) = (t1, t0);
            enter = Math.Max(enter, t0);
            leave = Math.Min(leave, t1);
            if (enter > leave)
                return false;
        }
        return true;
    }

    private GpuModel Lookup(string name)
    {
        if (_models.TryGetValue(name, out var model))
            return model;
        if (_reportedMissing.Add(name))
            _log.Warning($"No model named \"{name}\"; drawing a magenta cube instead.");
        return _models[ModelLibrary.MissingModel];
    }

    private void DrawModel(GpuModel model, Renderer renderer, float now)
    {
        var definition = model.definition;
        var world = renderer.transform.drawLocalToWorldMatrix;
        // Drawn larger than their squares' share, about their feet, so their faces read from above.
        var grow = Matrix4x4.CreateScale(DrawScale(definition));
        // A mood icon's object is already turned to face out of the floor with its top up the screen; standing it up
        // again by the fixtures' frame left it edge-on to the camera. It bobs but does not spin, so its sign reads.
        bool icon = IsMoodIcon(definition);
        var frame = icon ? Matrix4x4.Identity : definition.frame;
        string? state = null;
        float seconds = 0f;
        if (definition.family is ModelFamily.Baby or ModelFamily.Zombie or ModelFamily.Cat && FindAnimation(renderer.gameObject) is { } animation)
        {
            state = animation.state;
            seconds = Math.Max(0f, (float)(renderer.Engine.DrawTime - animation.stateStartTime));
        }
        // Each object gets its own phase, so a row of flames does not flicker in step.
        float phase = now + (renderer.gameObject.creationIndex % 17) * 0.37f;
        for (int i = 0; i < definition.parts.Count; i++)
        {
            var part = definition.parts[i];
            var local = icon
                ? Matrix4x4.CreateTranslation(0, 0.04f * MathF.Sin(phase * 2.5f), 0)
                : PoseAnimator.PartMatrix(definition.family, state, seconds, part, phase);
            float glow = renderer.material.emission;
            if (part.role == PartRole.Flame)
                glow = Math.Max(glow, FlameEmission);
            else if (part.role == PartRole.Float && definition.name == "exit")
                glow = Math.Max(glow, FloatEmission);
            else if (part.role == PartRole.Pulse)
                glow = Math.Max(glow, PulseEmission);
            var placed = WorldSpace.ToRaylib(local * frame * grow * world);
            // The creatures come in dozens of alike copies; a fixture is drawn at once, as its coplanar faces always were.
            if (definition.IsCharacter)
            {
                _pieces.Add(new PieceDraw(model.meshes[i], Matrix4x4.Transpose(placed), MeshUpload.ToRaylib(renderer.material.color), glow, 0));
                continue;
            }
            SetMaterial(renderer.material.color, glow);
            DrawMesh(model.meshes[i], placed);
        }
    }

    /// <summary>The creatures' parts gathered this frame, every run of copies that look alike in one call.</summary>
    private void DrawPieces()
    {
        _pieces.Sort();
        var draws = _pieces.draws;
        for (int start = 0; start < draws.Length;)
        {
            int end = _pieces.RunEnd(start);
            var first = draws[start];
            if (end - start == 1 || !_instancedShader.IsValid)
            {
                for (int i = start; i < end; i++)
                {
                    _material.Maps[(int)MaterialMapIndex.Albedo].Color = draws[i].color;
                    _shader.SetEmission(draws[i].glow);
                    Raylib.DrawMesh(draws[i].mesh, _material, draws[i].columnMajor);
                    drawCalls++;
                }
                start = end;
                continue;
            }
            int copies = end - start;
            if (_instanceMatrices.Length < copies)
                _instanceMatrices = new Matrix4x4[Math.Max(copies, _instanceMatrices.Length * 2)];
            for (int i = 0; i < copies; i++)
                _instanceMatrices[i] = draws[start + i].columnMajor;
            _instancedMaterial.Maps[(int)MaterialMapIndex.Albedo].Color = first.color;
            _instancedShader.SetEmission(first.glow);
            fixed (Matrix4x4* matrices = _instanceMatrices)
                Raylib.DrawMeshInstanced(first.mesh, _instancedMaterial, matrices, copies);
            drawCalls++;
            start = end;
        }
    }

    /// <summary>How much larger than built a model is drawn: zombies, cats and the mood icons over zombies.</summary>
    public static float DrawScale(ModelDefinition definition) => definition.family switch
    {
        ModelFamily.Zombie => ZombieDrawScale,
        ModelFamily.Cat => CatDrawScale,
        _ => IsMoodIcon(definition) ? IconDrawScale : 1f,
    };

    private static bool IsMoodIcon(ModelDefinition definition) => definition.name is "icon-angry" or "icon-confused";

    public const float ZombieDrawScale = 1.2f;
    public const float CatDrawScale = 1.4f;
    public const float IconDrawScale = 1.4f;

    private static AnimationPlayer? FindAnimation(SceneObject o)
    {
        for (var at = o; at is not null; at = at.parent)
            if (at.GetComponent<AnimationPlayer>() is { } player)
                return player;
        return null;
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void UpdateStaticBatch(Scene scene)
    {
        double signature = 0;
        var statics = _staticScratch;
        statics.Clear();
        var objects = scene.objects;
        for (int n = 0; n < objects.Count; n++)
        {
            var o = objects[n];
            if (!o.activeInHierarchy)
                continue;
            var components = o.components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Renderer { enabled: true } r && _models.TryGetValue(r.model, out var m) && m.definition.IsStatic)
                {
                    statics.Add(r);
                    var p = r.transform.position;
                    signature += 1 + p.X * 0.731 + p.Y * 1.377 + p.Z * 2.113 + r.material.color.r * 3.1 + r.material.color.g * 5.3 + r.material.color.b * 7.7;
                }
            }
        }
        if (ReferenceEquals(scene, _batchScene) && signature == _batchSignature)
            return;
        _batchScene = scene;
        _batchSignature = signature;
        Rebuild(statics);
    }

    // Apart from the check above, which runs every frame and is compiled optimised at once; this runs at a load.
    private void Rebuild(List<Renderer> statics)
    {
        UnloadStatics();
        Batch(statics.Where(r => r.model == "floor"), _staticMeshes);
        // Nearest the camera (the bottom of the map) first, so the depth test spares the faces behind; by rows, and
        // rows in runs of columns, each with its box, so only what a line of sight passes near pays for the fading.
        var solids = statics.Where(r => r.model != "floor").OrderBy(r => r.transform.position.Y).ToList();
        var walls = WallSquares(solids);
        for (int start = 0; start < solids.Count;)
        {
            int row = RowOf(solids[start]);
            int end = start;
            while (end < solids.Count && RowOf(solids[end]) == row)
                end++;
            // A row's walls from left to right, then its scenery, as they were always drawn.
            var rowWalls = solids.Skip(start).Take(end - start).Where(r => r.model == "wall").OrderBy(r => r.transform.position.X).ToList();
            var rowScenery = solids.Skip(start).Take(end - start).Where(r => r.model != "wall").ToList();
            int wallsFrom = _solidMeshes.Count;
            Batch(rowWalls, _solidMeshes, new WallFaces(walls, opaqueUnit: rowWalls.Select(r => WallFaces.Square(r.transform.position))));
            int sceneryFrom = _solidMeshes.Count;
            Batch(rowScenery, _solidMeshes);
            int sceneryTo = _solidMeshes.Count;
            int chunksFrom = _chunks.Count;
            AddChunks(rowWalls, walls);
            AddChunks(rowScenery, null);
            var (min, max) = Bounds(solids.Skip(start).Take(end - start));
            _rows.Add(new SolidRow(min, max, wallsFrom..sceneryFrom, sceneryFrom..sceneryTo, chunksFrom.._chunks.Count));
            start = end;
        }
    }

    private static int RowOf(Renderer r) => (int)MathF.Floor(r.transform.position.Y / SolidStripRows);

    private static int ChunkOf(Renderer r) => (int)MathF.Floor(r.transform.position.X / SolidChunkColumns);

    /// <summary>Splits a row's walls or scenery into runs of neighbouring columns, in drawing order.</summary>
    private void AddChunks(List<Renderer> inRow, Dictionary<(int x, int y), float>? walls)
    {
        for (int start = 0; start < inRow.Count;)
        {
            int end = start + 1;
            while (end < inRow.Count && ChunkOf(inRow[end]) == ChunkOf(inRow[start]))
                end++;
            var chunk = inRow.GetRange(start, end - start);
            // One mesh for both ways of drawing: only a row a line of sight passes draws its runs apart.
            int from = _solidMeshes.Count;
            Batch(chunk, _solidMeshes, walls is null ? null : new WallFaces(walls, opaqueUnit: null));
            var (min, max) = Bounds(chunk);
            _chunks.Add(new SolidChunk(min, max, walls is not null, from.._solidMeshes.Count));
            start = end;
        }
    }

    private static (Vector3 min, Vector3 max) Bounds(IEnumerable<Renderer> solids)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var r in solids)
        {
            var p = r.transform.position;
            min = Vector3.Min(min, p - new Vector3(0.5f, 0.5f, TallestSolid + 0.2f));
            max = Vector3.Max(max, p + new Vector3(0.5f, 0.5f, 0.1f));
        }
        return (min, max);
    }

    private void UnloadStatics()
    {
        foreach (var list in (List<Mesh>[])[_staticMeshes, _solidMeshes])
        {
            foreach (var mesh in list)
                Raylib.UnloadMesh(mesh);
            list.Clear();
        }
        _rows.Clear();
        _chunks.Clear();
    }

    /// <summary>The squares holding a plain wall (unturned, unscaled), with the height it stands on.</summary>
    private static Dictionary<(int x, int y), float> WallSquares(List<Renderer> solids)
    {
        var squares = new Dictionary<(int x, int y), float>();
        foreach (var r in solids)
            if (r.model == "wall" && r.transform.rotation == Quaternion.Identity && r.transform.lossyScale == Vector3.One)
                squares[WallFaces.Square(r.transform.position)] = r.transform.position.Z;
        return squares;
    }

    private void Batch(IEnumerable<Renderer> statics, List<Mesh> into, WallFaces? wallFaces = null)
    {
        // Chunked so no single upload grows without bound on a large level.
        const int maxVerticesPerMesh = 300_000;
        var batch = new MeshBuilder();
        foreach (var r in statics)
        {
            var definition = _models[r.model].definition;
            var tint = r.material.color;
            if (r.model == "floor")
            {
                // A gentle checkerboard makes squares countable at a glance.
                var p = r.transform.position;
                if ((((int)MathF.Round(p.X) + (int)MathF.Round(p.Y)) & 1) == 1)
                    tint = MeshBuilder.Multiply(tint, new EngineColor(0.94f, 0.93f, 0.91f));
            }
            foreach (var part in definition.parts)
            {
                var at = definition.frame * r.transform.localToWorldMatrix;
                if (wallFaces is null || r.model != "wall")
                {
                    batch.Append(part.mesh, at, tint);
                    continue;
                }
                var placed = new MeshBuilder().Append(part.mesh, at, tint).vertices;
                for (int i = 0; i + 2 < placed.Count; i += 3)
                    if (wallFaces.Shows(r.transform.position, placed[i].normal))
                        batch.Triangle(placed[i], placed[i + 1], placed[i + 2]);
            }
            if (batch.vertices.Count > maxVerticesPerMesh)
            {
                into.Add(MeshUpload.Upload(batch));
                batch = new MeshBuilder();
            }
        }
        if (!batch.IsEmpty)
            into.Add(MeshUpload.Upload(batch));
    }

    private void SetMaterial(EngineColor color, float emission)
    {
        _material.Maps[(int)MaterialMapIndex.Albedo].Color = MeshUpload.ToRaylib(color);
        _shader.SetEmission(emission);
    }

    private void DrawMesh(Mesh mesh, Matrix4x4 raylibSpace) => DrawMesh(mesh, raylibSpace, _material);

    private void DrawMesh(Mesh mesh, Matrix4x4 raylibSpace, RlMaterial material)
    {
        // Raylib reads matrices column-major; System.Numerics stores them row-major.
        Raylib.DrawMesh(mesh, material, Matrix4x4.Transpose(raylibSpace));
        drawCalls++;
    }

    public void Dispose()
    {
        foreach (var model in _models.Values)
            foreach (var mesh in model.meshes)
                Raylib.UnloadMesh(mesh);
        UnloadStatics();
        Raylib.UnloadMesh(_shadowMesh);
        _shader.Dispose();
        _instancedShader.Dispose();
        _solidShader.Dispose();
        _wallFadeShader.Dispose();
        _floorShader.Dispose();
    }
}
