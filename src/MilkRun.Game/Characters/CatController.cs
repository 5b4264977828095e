using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Characters;

/// <summary>
/// A cat: while it stands it looks all round itself five times a second and runs one square away from the
/// closest thing that frightens it, alive or dead. Its rays take only characters tagged "MovingObject", so in a
/// built level that is the baby: zombies carry the flag but the tag "Zombie".
/// </summary>
public class CatController : MovingObject
{
    /// <summary>Seconds between two looks of a standing cat.</summary>
    public const float DetectionIntervalSeconds = 0.2f;

    /// <summary>The sideways and forward offsets of the look's rays run from −3 to +3 in steps of 0.5 (13 each).</summary>
    public const float RayOffsetLimit = 3.0f;
    public const float RayOffsetStep = 0.5f;
    public const int RaysPerSide = 13;

    /// <summary>Sight rays leave this far above the cat's feet (towards −z), world units.</summary>
    public const float RayHeight = 0.2f;

    public const string TAG_MOVING_OBJECT = "MovingObject";
    public const string SEEN_LOG = "Cat has seen something time to run away!";
    public const string FIRE_LOG = " has ran into fire and died";

    public AnimationPlayer? anim;

    /// <summary>Length of the sight rays, squares.</summary>
    public int _detectionRange = 4;

    public List<AudioClip> _meows = new();
    public List<AudioClip> _deathMeows = new();
    public AudioPlayer? audioSource;

    // Kept between looks so a look makes no garbage.
    // Room for a sighting on every ray of a sweep, made at once.
    private readonly List<MovingObject> _threats = new(256);

    protected override void Start()
    {
        BaseStart();
        StartRoutine(CatDetection());
        anim = GetComponent<AnimationPlayer>();
        audioSource = GetComponent<AudioPlayer>();
        isSomethingCatsAreScaredOf = false;
        isSomethingZombiesEat = true;
    }

    private IEnumerable<Wait> CatDetection()
    {
        while (!worldController.isGameOver && !isDead)
        {
            if (!worldController.isGamePaused && queuedMoveActions.Count == 0)
                LookForThingsToRunFrom();
            yield return Wait.Seconds(DetectionIntervalSeconds);
        }
    }

    /// <summary>One look all round with 169 rays; true when it queued a flight move.</summary>
    protected bool LookForThingsToRunFrom()
    {
        _threats.Clear();
        var origin = transform.position - new Vector3(0, 0, RayHeight);
        var f = transform.forward;
        var forward = new Vector3(f.X, f.Y, 0);
        float range = _detectionRange;
        var physics = Scene.Physics;
        for (int i = 0; i < RaysPerSide; i++)
        {
            float u = -RayOffsetLimit + RayOffsetStep * i;
            for (int j = 0; j < RaysPerSide; j++)
            {
                float v = -RayOffsetLimit + RayOffsetStep * j;
                var direction = forward + new Vector3(u, v, 0);
                // The one offset that cancels the forward vector leaves a ray with no direction; it sees nothing.
                direction = direction.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(direction);
                if (direction == Vector3.Zero || !physics.Raycast(origin, direction, range, out var hit))
                {
                    Log.DebugLine(origin, origin + direction * range, Color.Green);
                    continue;
                }
                var other = hit.collider.gameObject;
                if (other.tag != TAG_MOVING_OBJECT)
                {
                    Log.DebugLine(origin, hit.point, Color.Blue);
                    continue;
                }
                if (other.GetComponent<MovingObject>() is { isSomethingCatsAreScaredOf: true } threat)
                {
                    Log.DebugLine(origin, hit.point, Color.Red);
                    _threats.Add(threat);
                }
            }
        }
        if (_threats.Count == 0)
            return false;

        MovingObject? closest = null;
        float best = _detectionRange + 1;
        var here = transform.position;
        foreach (var threat in _threats)
        {
            var p = threat.transform.position;
            float distance = Vector2.Distance(new Vector2(p.X, p.Y), new Vector2(here.X, here.Y));
            if (distance < best)
            {
                best = distance;
                closest = threat;
            }
        }
        if (closest is null)
            return false;

        Log.Info(SEEN_LOG);
        float dUp = GetDistance(MOVE_UP, closest);
        float dDown = GetDistance(MOVE_DOWN, closest);
        float dLeft = GetDistance(MOVE_LEFT, closest);
        float dRight = GetDistance(MOVE_RIGHT, closest);
        // Only a strictly largest distance wins; any tie for the largest runs UP, blocked or not.
        string flight = MOVE_UP;
        if (dDown > dUp && dDown > dLeft && dDown > dRight)
            flight = MOVE_DOWN;
        if (dLeft > dUp && dLeft > dDown && dLeft > dRight)
            flight = MOVE_LEFT;
        if (dRight > dUp && dRight > dDown && dRight > dLeft)
            flight = MOVE_RIGHT;
        queuedMoveActions.Add(NewMoveAction(flight));
        return true;
    }

    /// <summary>How far the neighbouring square in a direction is from the threat (x and y), or −1 when it is blocked.</summary>
    protected float GetDistance(string direction, MovingObject closestObject)
    {
        var square = worldController.GetSquareInDirection(currentLocationX, currentLocationY, direction);
        if (square.isBlocked)
            return -1;
        var p = closestObject.transform.position;
        return Vector2.Distance(new Vector2(square.x, square.y), new Vector2(p.X, p.Y));
    }

    public void playMeow() => PlayOneOf(_meows);

    public void playDeathMeow() => PlayOneOf(_deathMeows);

    private void PlayOneOf(List<AudioClip> clips)
    {
        if (SaveData.preferences?.effectsOn == false || audioSource is null || clips.Count == 0)
            return;
        audioSource.clip = clips[Engine.Random.Range(0, clips.Count)];
        audioSource.Play();
    }

    public override void StartWalkAnimation() => anim?.Play("Run");

    public override void StopWalkAnimation() => anim?.Play("Idle_A");

    public override void ProcessNewSquareEvents() { }

    public override void ProcessAIControls() { }

    /// <summary>Dies where it stands, turned over (a half turn about the world z axis).</summary>
    public override void Kill()
    {
        isDead = true;
        var q = transform.rotation;
        transform.rotation = Quaternion.Normalize(new Quaternion(q.X, q.Y, 180f, q.W));
        // The body's trigger stands on the floor from the model's origin up; turned over, that would lay it into
        // the square beside the cat and press a button or spring a trap there. Centred on the origin it keeps to
        // the cat's own square at any turn.
        if (GetComponent<BoxCollider>() is { } body)
            body.center = Vector3.Zero;
        playDeathMeow();
    }

    public override bool IsZombieBait() => true;

    public override void ProcessWalkingIntoWall() { }

    public override void ImpactWithBait(MovingObject other) { }

    public override void DieToFire()
    {
        Log.Info(LogText.Join(gameObject.name, FIRE_LOG));
        TurnBlack();
        Kill();
    }
}
