using System.Globalization;
using System.Numerics;
using MilkRun.Content.Levels;
using MilkRun.Content.Solving;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;
using MilkRun.Engine.UI;
using MilkRun.Content.Recordings;
using MilkRun.Game.World;

namespace MilkRun.Content.Recordings;

/// <summary>
/// The ghost of a recorded run, racing the player: the recording is played in a level of its own, headless,
/// kept level with this level's timer, and its baby is drawn here as a pale, see-through baby that has no
/// collider and is nothing the level's pieces look for. It shows while the ghost setting is on; its time shows
/// once it has reached the exit or the level is over.
/// </summary>
public sealed class GhostRace : Component
{
    public const string GHOST_OBJECT = "Ghost";
    public const string LABEL_OBJECT = "GhostTime";

    /// <summary>The ghost's tint: a pale blue the floor shows through.</summary>
    public static readonly Color GhostColor = new(0.62f, 0.8f, 1f, 0.5f);

    /// <summary>How much the ghost glows whatever the light, so it reads as no solid thing.</summary>
    public const float GHOST_GLOW = 0.35f;

    /// <summary>Most ghost steps run in one step of the level (a ghost that paused catches up over a few).</summary>
    public const int MAX_STEPS_PER_UPDATE = 600;

    private RunRecording _recording = null!;
    private LevelFile _level = null!;
    private WorldController _live = null!;
    private GhostSetting _setting = null!;
    private SceneObject _body = null!;
    private AnimationPlayer _animation = null!;
    private UIText? _label;
    private LevelSimulation? _sim;
    private RunPlayer? _player;
    private int _playCount = -1;
    private bool _failed;

    /// <summary>The recording being raced.</summary>
    public RunRecording Recording => _recording;

    /// <summary>Steps of the recording the ghost has run.</summary>
    public int GhostSteps => _sim?.Frames ?? 0;

    /// <summary>The ghost's own level timer, seconds.</summary>
    public float GhostSeconds => _sim?.World.timer ?? 0f;

    /// <summary>Where the ghost is drawn.</summary>
    public Vector3 GhostPosition => _body.transform.position;

    /// <summary>Whether the ghost is drawn now.</summary>
    public bool IsShown => _body.activeSelf;

    /// <summary>Puts a ghost of the recording into a level scene before its first frame; null when the scene is no level.</summary>
    public static GhostRace? Add(Scene scene, RunRecording recording, LevelFile level, GhostSetting setting)
    {
        var live = scene.Find(WorldController.GAME_WORLD)?.GetComponent<WorldController>();
        if (live is null)
            return null;
        var o = scene.CreateObject(GHOST_OBJECT);
        var body = scene.CreateObject("GhostBaby", o);
        var renderer = body.AddComponent<SkinnedMeshRenderer>();
        renderer.model = "baby";
        renderer.material = new Material("ghost", GhostColor) { emission = GHOST_GLOW };
        var animation = body.AddComponent<AnimationPlayer>();
        body.SetActive(false);
        var race = o.AddComponent<GhostRace>();
        race._recording = recording;
        race._level = level;
        race._live = live;
        race._setting = setting;
        race._body = body;
        race._animation = animation;
        race._label = AddLabel(scene, live);
        return race;
    }

    protected override void Update()
    {
        if (_failed || !_setting.RaceGhost)
        {
            Show(false);
            return;
        }
        if (_sim is null && !StartGhost())
            return;
        var world = _sim!.World;
        for (int n = 0; n < MAX_STEPS_PER_UPDATE && !_player!.IsDone && world.timer < _live.timer; n++)
            _sim.Step(RunRecording.STEP_SECONDS);
        if (_player!.Refusal is { } why)
        {
            // The run no longer plays on this level as it did: better no ghost than a wrong one.
            Log.Warning("The ghost of " + _recording.SceneName + " stops: " + why);
            _failed = true;
            Show(false);
            return;
        }
        var baby = _sim.Baby;
        _body.transform.position = baby.transform.position;
        _body.transform.rotation = baby.transform.rotation;
        if (baby.anim is { } anim && anim.playCount != _playCount && anim.state is { } state)
        {
            _playCount = anim.playCount;
            _animation.Play(state);
        }
        Show(true);
        if (_label is not null && !_label.gameObject.activeSelf && (world.isGameOver || _live.isGameOver))
        {
            _label.text = "Ghost " + _recording.LevelSeconds.ToString("0.00", CultureInfo.InvariantCulture) + " s";
            _label.gameObject.SetActive(true);
        }
    }

    private bool StartGhost()
    {
        try
        {
            _sim = new LevelSimulation(_level, RunRecording.STEP_SECONDS, _recording.Seed);
            _player = new RunPlayer(_recording);
            if (_player.Attach(_sim.Engine.ActiveScene))
                return true;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Warning("The ghost of " + _recording.SceneName + " could not start: " + e.Message);
        }
        _failed = true;
        return false;
    }

    private void Show(bool shown)
    {
        if (_body.activeSelf != shown)
            _body.SetActive(shown);
        if (!shown && _label is not null && _label.gameObject.activeSelf)
            _label.gameObject.SetActive(false);
    }

    // Under the level timer and the time-to-beat line below it, hidden until there is a time to show.
    private static UIText? AddLabel(Scene scene, WorldController live)
    {
        var timer = live._timerTextObject;
        var canvas = timer?.parent;
        if (timer is null || canvas is null)
            return null;
        var above = canvas.FindChild("NextStarLabel") ?? timer;
        var aboveElement = above.GetComponent<UIElement>()!;
        float scale = aboveElement.scaleFactor;
        const float width = 240, height = 40, gap = 6;
        var o = scene.CreateObject(LABEL_OBJECT, canvas);
        var p = above.transform.position;
        o.transform.position = new Vector3(p.X, p.Y - (aboveElement.height * 0.5f + gap + height * 0.5f) * scale, 0);
        var e = o.AddComponent<UIElement>();
        e.width = width;
        e.height = height;
        e.anchor = new Vector2(0.5f, 1f);
        var plate = o.AddComponent<UIImage>();
        plate.sprite = "panel";
        plate.color = LevelBuilder.TimerPlateColor;
        var text = o.AddComponent<UIText>();
        text.fontSize = 26;
        text.color = new Color(0.8f, 0.9f, 1f, 1f);
        text.alignment = TextAlign.Center;
        o.SetActive(false);
        return text;
    }
}
