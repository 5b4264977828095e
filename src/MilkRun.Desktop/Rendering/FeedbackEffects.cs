using System.Numerics;
using System.Runtime.CompilerServices;
using MilkRun.Desktop.UI;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Characters;
using MilkRun.Game.World;
using Raylib_cs;

namespace MilkRun.Desktop.Rendering;

/// <summary>
/// What a moment looks and sounds like: a burst of flames when a trap burns something, a ring when a floor button
/// goes down, dust when a block moves, a flash when the baby is caught, sparkles at the exit, a fade into each new
/// scene, and a faint floor tint where a patrolling zombie can see. Read from the state the game keeps (a button's
/// <c>isButtonOn</c>, a block's <c>isBlockUp</c>, a character's <c>isDead</c>, a spent trap appearing, the level
/// being over), so nothing of the game waits for it.
/// </summary>
public sealed class FeedbackEffects
{
    private struct Particle
    {
        public Vector3 position, velocity;
        public Raylib_cs.Color color;
        public float age, life, size;
        public bool falls;
    }

    /// <summary>How long a new scene takes to fade in, and a flash to fade out, seconds.</summary>
    public const float SceneFadeSeconds = 0.45f;
    public const float FlashSeconds = 0.5f;

    /// <summary>The fan of a zombie's sight, as the game casts it: forward plus an offset from −3 to +3.</summary>
    private const float SightFanHalfWidth = 3f;
    private const int SightRays = 31;
    private const float SightHeight = 0.2f;

    private const int MaxParticles = 400;

    private static readonly Raylib_cs.Color FlameA = new(255, 154, 31, 255), FlameB = new(255, 226, 92, 255), FlameC = new(224, 60, 16, 255);
    private static readonly Raylib_cs.Color Dust = new(200, 170, 130, 255), Sparkle = new(255, 255, 255, 255), SparkleBlue = new(86, 180, 233, 255);
    private static readonly Raylib_cs.Color SightTint = new(213, 94, 0, 46);

    private readonly Particle[] _particles = new Particle[MaxParticles];
    private int _particleCount;
    private readonly Dictionary<PuzzleToggleButton, bool> _buttons = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PuzzleBlock, bool> _blocks = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<MovingObject, bool> _dead = new(ReferenceEqualityComparer.Instance);
    private readonly HashSet<SceneObject> _spentTraps = new(ReferenceEqualityComparer.Instance);
    private readonly List<PuzzleToggleButton> _buttonScratch = new();
    private readonly List<PuzzleBlock> _blockScratch = new();
    private readonly List<MovingObject> _moverScratch = new();
    private readonly List<Renderer> _rendererScratch = new();
    private readonly List<ZombieController> _zombieScratch = new();
    private readonly List<(Vector3 origin, Vector3[] edge)> _cones = new();
    private readonly List<Vector3[]> _edgePool = new();
    private readonly Random _random = new(7);
    private Scene? _scene;
    private bool _won;
    private float _sceneAge;
    private Raylib_cs.Color _flashColor;
    private float _flashAge = float.MaxValue;

    /// <summary>The shader the flat-coloured shapes are drawn with (Raylib's default when none).</summary>
    public ShapeShader? shapes { get; set; }

    /// <summary>Whether patrolling zombies show where they can see.</summary>
    public bool showSight { get; set; } = true;

    /// <summary>Follows the scene after a tick; <paramref name="play"/> sounds an effect clip by name.</summary>
    public void Update(Scene? scene, float seconds, Action<string> play)
    {
        seconds = Math.Clamp(seconds, 0f, 0.1f);
        if (!ReferenceEquals(scene, _scene))
        {
            // A new scene: forget the old one's pieces and fade in; what a scene starts with is no event.
            _scene = scene;
            _buttons.Clear();
            _blocks.Clear();
            _dead.Clear();
            _spentTraps.Clear();
            _particleCount = 0;
            _flashAge = float.MaxValue;
            _sceneAge = 0f;
            _won = false;
            if (scene is not null)
                Watch(scene, null);
        }
        else
        {
            _sceneAge += seconds;
            _flashAge += seconds;
            if (scene is not null)
                Watch(scene, play);
        }
        Step(seconds);
        _cones.Clear();
        if (showSight && scene is not null)
            CollectSight(scene);
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void Watch(Scene scene, Action<string>? play)
    {
        scene.FindObjectsOfType(_buttonScratch);
        foreach (var b in _buttonScratch)
        {
            if (_buttons.TryGetValue(b, out var was) && was != b.isButtonOn && play is not null)
            {
                play("button-press");
                var tint = b._onMaterial?.color ?? Engine.Color.White;
                Ring(b.transform.drawPosition, ToColor(tint), 18, 1.6f);
            }
            _buttons[b] = b.isButtonOn;
        }

        scene.FindObjectsOfType(_blockScratch);
        bool blockMoved = false;
        foreach (var b in _blockScratch)
        {
            if (_blocks.TryGetValue(b, out var was) && was != b.isBlockUp && play is not null)
            {
                blockMoved = true;
                var p = b.transform.drawPosition;
                for (int i = 0; i < 16; i++)
                {
                    float side = i % 4;
                    var edge = side switch
                    {
                        0 => new Vector3(Spread(0.45f), 0.48f, 0),
                        1 => new Vector3(Spread(0.45f), -0.48f, 0),
                        2 => new Vector3(0.48f, Spread(0.45f), 0),
                        _ => new Vector3(-0.48f, Spread(0.45f), 0),
                    };
                    Add(new Vector3(p.X, p.Y, 0) + edge + new Vector3(0, 0, -0.05f), new Vector3(edge.X, edge.Y, -0.6f) * 0.6f + Jitter(0.2f), Dust, 0.7f, 0.06f);
                }
            }
            _blocks[b] = b.isBlockUp;
        }
        if (blockMoved)
            play!("block-move");

        scene.FindObjectsOfType(_rendererScratch);
        foreach (var r in _rendererScratch)
        {
            if (r.model != "fire-trap-spent" || !r.gameObject.activeInHierarchy || !_spentTraps.Add(r.gameObject) || play is null)
                continue;
            play("fire-burn");
            Burst(r.transform.drawPosition, 40);
            Flash(new Raylib_cs.Color(255, 150, 40, 90));
        }

        scene.FindObjectsOfType(_moverScratch);
        foreach (var m in _moverScratch)
        {
            if (_dead.TryGetValue(m, out var was) && !was && m.isDead && play is not null && m is BabyController)
            {
                play("baby-cry");
                Flash(new Raylib_cs.Color(120, 20, 40, 110));
                Ring(m.transform.drawPosition, new Raylib_cs.Color(230, 90, 110, 255), 24, 1.2f);
            }
            _dead[m] = m.isDead;
        }

        // The level ends and the baby is alive: it reached the exit.
        if (play is not null && !_won && scene.Find(WorldController.GAME_WORLD)?.GetComponent<WorldController>() is { isGameOver: true } &&
            scene.Find("Baby")?.GetComponent<BabyController>() is { isDead: false } baby)
        {
            _won = true;
            play("level-win");
            Flash(new Raylib_cs.Color(255, 255, 240, 80));
            var at = baby.transform.drawPosition;
            for (int i = 0; i < 50; i++)
                Add(at + new Vector3(0, 0, -0.3f), new Vector3(Spread(1.4f), Spread(1.4f), -1.5f - Spread(1f)), i % 2 == 0 ? Sparkle : SparkleBlue, 1.2f, 0.05f, gravity: true);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private void CollectSight(Scene scene)
    {
        scene.FindObjectsOfType(_zombieScratch);
        foreach (var z in _zombieScratch)
        {
            if (!z.gameObject.activeInHierarchy || z.isDead || z.moveMode != ZombieController.MOVE_MODE_PATROL || z._losRange <= 0)
                continue;
            var origin = z.transform.drawPosition - new Vector3(0, 0, SightHeight);
            var forward = z.transform.drawForward;
            forward = new Vector3(forward.X, forward.Y, 0);
            if (forward.LengthSquared() < 1e-6f)
                continue;
            forward = Vector3.Normalize(forward);
            bool acrossX = MathF.Abs(forward.Y) > MathF.Abs(forward.X);
            // The fans' corner arrays are kept from frame to frame, one per zombie seen.
            if (_cones.Count == _edgePool.Count)
                _edgePool.Add(new Vector3[SightRays]);
            var edge = _edgePool[_cones.Count];
            for (int i = 0; i < SightRays; i++)
            {
                float s = -SightFanHalfWidth + 2f * SightFanHalfWidth * i / (SightRays - 1);
                var direction = Vector3.Normalize(acrossX ? forward with { X = forward.X + s } : forward with { Y = forward.Y + s });
                float length = z._losRange;
                if (scene.Physics.Raycast(origin, direction, length, out var hit) && !hit.collider.isTrigger)
                    length = hit.distance;
                edge[i] = origin + direction * length;
            }
            _cones.Add((origin, edge));
        }
    }

    /// <summary>Draws the particles and sight tints; call inside the world's 3D mode, after the solid pieces.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public void DrawWorld()
    {
        if (_cones.Count == 0 && _particleCount == 0)
            return;
        shapes?.Begin();
        if (_cones.Count > 0)
        {
            // Seen from either side, whichever way the fan is wound; it writes no depth, so nothing hides behind it.
            Rlgl.DrawRenderBatchActive();
            Rlgl.DisableDepthMask();
            Rlgl.DisableBackfaceCulling();
            foreach (var (origin, edge) in _cones)
            {
                var o = Floor(origin);
                for (int i = 1; i < edge.Length; i++)
                    Raylib.DrawTriangle3D(o, Floor(edge[i - 1]), Floor(edge[i]), SightTint);
            }
            Rlgl.DrawRenderBatchActive();
            Rlgl.EnableBackfaceCulling();
            Rlgl.EnableDepthMask();
        }
        for (int i = 0; i < _particleCount; i++)
        {
            ref var p = ref _particles[i];
            float k = p.age / p.life;
            var c = p.color;
            c.A = (byte)(c.A * (1f - k * k));
            float size = p.size * (1f - 0.5f * k);
            Raylib.DrawCube(WorldSpace.ToRaylib(p.position), size, size, size, c);
        }
        shapes?.End();
    }

    /// <summary>Draws the flash over the world; call before the UI, so a popup that opens with it stays clear.</summary>
    public void DrawFlash(int width, int height)
    {
        if (_flashAge < FlashSeconds)
        {
            var c = _flashColor;
            c.A = (byte)(c.A * (1f - _flashAge / FlashSeconds));
            shapes?.Begin();
            Raylib.DrawRectangle(0, 0, width, height, c);
            shapes?.End();
        }
    }

    /// <summary>Draws the scene's fade-in over everything; call last.</summary>
    public void DrawOverlay(int width, int height, Raylib_cs.Color background)
    {
        if (_sceneAge < SceneFadeSeconds)
        {
            var c = background;
            float k = _sceneAge / SceneFadeSeconds;
            c.A = (byte)(255 * (1f - k * k * (3f - 2f * k)));
            shapes?.Begin();
            Raylib.DrawRectangle(0, 0, width, height, c);
            shapes?.End();
        }
    }

    private static Vector3 Floor(Vector3 world) => WorldSpace.ToRaylib(new Vector3(world.X, world.Y, -0.012f));

    private void Flash(Raylib_cs.Color color)
    {
        _flashColor = color;
        _flashAge = 0f;
    }

    private void Burst(Vector3 at, int count)
    {
        for (int i = 0; i < count; i++)
        {
            var c = (i % 3) switch { 0 => FlameA, 1 => FlameB, _ => FlameC };
            Add(new Vector3(at.X + Spread(0.3f), at.Y + Spread(0.3f), -0.1f), new Vector3(Spread(0.8f), Spread(0.8f), -1.2f - Spread(0.8f)), c, 0.8f, 0.08f);
        }
    }

    private void Ring(Vector3 at, Raylib_cs.Color color, int count, float speed)
    {
        for (int i = 0; i < count; i++)
        {
            float a = i * MathF.PI * 2f / count;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            Add(new Vector3(at.X, at.Y, -0.08f) + d * 0.25f, d * speed + new Vector3(0, 0, -0.3f), color, 0.55f, 0.06f);
        }
    }

    private void Add(Vector3 position, Vector3 velocity, Raylib_cs.Color color, float life, float size, bool gravity = false)
    {
        if (_particleCount == MaxParticles)
            return;
        _particles[_particleCount++] = new Particle
        {
            position = position,
            velocity = velocity,
            color = color,
            life = life * (0.8f + 0.4f * (float)_random.NextDouble()),
            size = size,
            falls = gravity,
        };
    }

    private void Step(float seconds)
    {
        for (int i = 0; i < _particleCount;)
        {
            ref var p = ref _particles[i];
            p.age += seconds;
            if (p.age >= p.life)
            {
                _particles[i] = _particles[--_particleCount];
                continue;
            }
            // Sparkles fall back; the rest drift up and slow down.
            if (p.falls)
                p.velocity.Z += 3f * seconds;
            else
                p.velocity *= 1f - 2.5f * seconds;
            p.position += p.velocity * seconds;
            if (p.position.Z > -0.01f)
                p.position.Z = -0.01f;
            i++;
        }
    }

    private float Spread(float half) => ((float)_random.NextDouble() * 2f - 1f) * half;

    private Vector3 Jitter(float half) => new(Spread(half), Spread(half), Spread(half));

    private static Raylib_cs.Color ToColor(Engine.Color c) => MeshUpload.ToRaylib(c);
}
