using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Engine.Physics;
using MilkRun.Engine.Rendering;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Characters;

/// <summary>
/// A zombie: walks its patrol by the route markers, looks ahead with a fan of sight rays on every square it
/// enters, chases what it sees along planned routes, looks around where it lost it, and eats what it touches.
/// This file holds its creation, senses, moods, sounds and death; its movement and its chase planning follow
/// in the other two parts of the class.
/// </summary>
public partial class ZombieController : MovingObject
{
    public const string MOVE_MODE_PATROL = "PATROL";
    public const string MOVE_MODE_IDLE = "IDLE";
    public const string MOVE_MODE_CHASE = "CHASE";
    public const string MOVE_MODE_LOOKING_AROUND = "LOOK";

    /// <summary>The tag on the colliders of things the sight rays recognise.</summary>
    public const string TAG_MOVING_OBJECT = "MovingObject";

    /// <summary>Sight rays start this far above the zombie's feet (towards −z), world units.</summary>
    public const float SIGHT_HEIGHT = 0.2f;

    /// <summary>The fan of sight rays: the sideways offset added to the forward vector runs from −3 to +3 by 0.1.</summary>
    public const float SWEEP_HALF_WIDTH = 3.0f;
    public const float SWEEP_STEP = 0.1f;

    /// <summary>Seconds after a growl before the next sighting may growl again.</summary>
    public const float GROWL_COOLDOWN_SECONDS = 2.0f;

    /// <summary>Debug line colours: a ray that met nothing, one that met a target, one that met anything else.</summary>
    public static readonly Color RayClearColor = Color.Green;
    public static readonly Color RayTargetColor = Color.Red;
    public static readonly Color RayBlockedColor = Color.Blue;

    public AnimationPlayer? anim;
    public bool hasGrowledRecently;

    /// <summary>One of the four mode constants, or "DEAD".</summary>
    public string moveMode = MOVE_MODE_PATROL;

    public int targetChaseX;
    public int targetChaseY;
    public MovingObject? lastTarget;

    /// <summary>Squares per second while chasing.</summary>
    public float _chaseSpeed;

    /// <summary>Squares per second while patrolling.</summary>
    public float _walkSpeed;

    public string _initialDirection = "NONE";

    /// <summary>Template copied by the route debug display.</summary>
    public SceneObject? _losIndicatorVisible;

    /// <summary>Sight range, squares.</summary>
    public int _losRange;

    public List<SceneObject>? _randomHeads;
    public List<SceneObject>? _randomBodies;
    public SceneObject? _angryEmotion;
    public SceneObject? _confusedEmotion;

    /// <summary>Leaves markers along every chase route it plans.</summary>
    public bool _losDebug;

    /// <summary>Degrees turned so far in the current quarter turn of a look-around.</summary>
    public int confusedCurrentLookRotation;

    public bool confusedTurningClockWise;

    /// <summary>Progress of a look-around, 0 to 5.</summary>
    public int confusedTurnCount;

    public AudioPlayer? audioSource;

    // Candidates of one sweep; kept so a sweep allocates nothing.
    // Room for a sighting on every ray of the fan, made at once.
    private readonly List<MovingObject> _candidates = new(64);

    protected override void Start()
    {
        BaseStart();
        // A chase plan draws two walks of moves at once.
        MakeSpareMoves(SpareMovesKept);
        _growlReset ??= new Delay(GROWL_COOLDOWN_SECONDS, () => hasGrowledRecently = false);
        _growlRoutine ??= NewRoutine();
        anim = GetComponent<AnimationPlayer>();
        queuedMoveActions.Add(new MoveAction(_initialDirection));
        audioSource = GetComponent<AudioPlayer>();
        ShowOneOf(_randomHeads);
        ShowOneOf(_randomBodies);
        isSomethingCatsAreScaredOf = true;
        isSomethingZombiesEat = false;
        isSomethingThatEatsThings = true;
    }

    private void ShowOneOf(List<SceneObject>? parts)
    {
        if (parts is null || parts.Count == 0)
            return;
        foreach (var p in parts)
            p.SetActive(false);
        parts[Engine.Random.Range(0, parts.Count)].SetActive(true);
    }

    /// <summary>
    /// One sight sweep of 61 rays across the heading. Chooses the closest live edible thing seen, turns angry and
    /// sets up the chase towards its square; true when it found one.
    /// </summary>
    protected internal bool LookForTargetsRayCast()
    {
        _candidates.Clear();
        var physics = Scene.Physics;
        var origin = transform.position - new Vector3(0, 0, SIGHT_HEIGHT);
        var forward = transform.forward;
        bool acrossX = currentDirection is MOVE_UP or MOVE_DOWN;
        float range = _losRange;

        // Stepped by adding, as the fan has always been: 61 rays, the last a hair under +3.
        for (float s = -SWEEP_HALF_WIDTH; s <= SWEEP_HALF_WIDTH; s += SWEEP_STEP)
        {
            var direction = acrossX ? forward with { X = forward.X + s } : forward with { Y = forward.Y + s };
            direction = Vector3.Normalize(direction);
            if (!physics.Raycast(origin, direction, range, out var hit))
            {
                Log.DebugLine(origin, origin + direction * range, RayClearColor);
                continue;
            }
            if (hit.gameObject.CompareTag(TAG_MOVING_OBJECT))
            {
                var seen = hit.gameObject.GetComponent<MovingObject>();
                if (seen is { isDead: false, isSomethingZombiesEat: true })
                {
                    Log.DebugLine(origin, hit.point, RayTargetColor);
                    _candidates.Add(seen);
                }
                continue;
            }
            Log.DebugLine(origin, hit.point, RayBlockedColor);
        }

        if (_candidates.Count == 0)
            return false;

        MovingObject? pick = null;
        float best = _losRange + 1;
        var here = new Vector2(transform.position.X, transform.position.Y);
        foreach (var c in _candidates)
        {
            var p = c.transform.position;
            float distance = Vector2.Distance(here, new Vector2(p.X, p.Y));
            if (distance < best)
            {
                best = distance;
                pick = c;
            }
        }
        _candidates.Clear();
        if (pick is null)
            return false;

        makeAngry();
        targetChaseX = pick.currentLocationX;
        targetChaseY = pick.currentLocationY;
        moveMode = MOVE_MODE_CHASE;
        Log.Info(SightingLine(pick));
        lastTarget = pick;
        return true;
    }

    // A chase sees the same target on the same squares again and again: the same line, made once.
    private string SightingLine(MovingObject pick) =>
        LogText.Join("Closest Object is ", pick.gameObject.name, " chasing to ", targetChaseX, ",", targetChaseY);

    protected internal void removeAllEmotions()
    {
        Log.Info("Removing all emotions");
        _angryEmotion?.SetActive(false);
        _confusedEmotion?.SetActive(false);
    }

    protected internal void makeAngry()
    {
        removeAllEmotions();
        Log.Info("showing Angry Emotion and hiding others");
        _angryEmotion?.SetActive(true);
        if (hasGrowledRecently)
            return;
        playAngryClip();
        hasGrowledRecently = true;
        _growlRoutine = StartRoutine(_growlRoutine, ResetGrowl());
    }

    // The cooldown is one routine armed again at every growl, so growling makes no garbage.
    private Delay? _growlReset;
    private Routine? _growlRoutine;

    /// <summary>The timed routine that re-arms the growl: after the cooldown the zombie may growl again.</summary>
    private IEnumerator<Wait> ResetGrowl() =>
        (_growlReset ??= new Delay(GROWL_COOLDOWN_SECONDS, () => hasGrowledRecently = false)).Arm();

    protected internal void makeConfused()
    {
        removeAllEmotions();
        Log.Info("showing Confused Emotion and hiding others");
        _confusedEmotion?.SetActive(true);
    }

    public void playIdleClip() => PlayOneOf(worldController._zombieIdleNoises);
    public void playEatClip() => PlayOneOf(worldController._zombieEatNoises);
    public void playDeathClip() => PlayOneOf(worldController._zombieDeathNoises);
    public void playAngryClip() => PlayOneOf(worldController._zombieAngryNoises);

    private void PlayOneOf(List<AudioClip> clips)
    {
        // No saved preferences yet counts as the default switch, which is on.
        if (SaveData.preferences is { effectsOn: false } || clips.Count == 0 || audioSource is null)
            return;
        audioSource.clip = clips[Engine.Random.Range(0, clips.Count)];
        audioSource.Play();
    }

    /// <summary>Eats a live edible thing it touched: stops where it is, for good.</summary>
    public override void ImpactWithBait(MovingObject other)
    {
        Log.Info(LogText.Join(gameObject.name, " has impacted with ", other.gameObject.name));
        anim?.Play("eat_baby");
        moveMode = MOVE_MODE_IDLE;
        other.Kill();
        queuedMoveActions.Clear();
        playEatClip();
    }

    public override void DieToFire()
    {
        Log.Info(gameObject.name + " has ran into fire and died");
        TurnBlack();
        anim?.Play("die");
        Kill();
        playDeathClip();
    }

    public override void Kill()
    {
        lastTarget = null;
        moveMode = MOVE_DEAD;
        removeAllEmotions();
        isDead = true;
    }

    public override bool IsZombieBait() => false;
    public override void StartWalkAnimation() { }
    public override void StopWalkAnimation() { }
    public override void ProcessAIControls() { }
}
