using System.Numerics;
using MilkRun.Engine;
using MilkRun.Engine.Rendering;

namespace MilkRun.Game.World;

/// <summary>A floor button: each contact flips it and lowers or raises its linked blocks.</summary>
public class PuzzleToggleButton : Component
{
    public const float DepthStep = 0.02f;
    public const float StepSeconds = 0.1f;

    public bool isButtonOn;
    public SceneObject? _buttonMovingBit;
    public SceneObject? _buttonMovingBitTop;

    /// <summary>Shown on the top once the button has gone down.</summary>
    public Material? _offMaterial;

    /// <summary>Shown on the top once the button has come up.</summary>
    public Material? _onMaterial;

    public List<SceneObject> _linkedBlocks = new();
    public bool currentlyTriggering;

    // Each missing piece is reported once, not at every step of every press.
    private bool _reportedNoMovingBit;
    private bool _reportedNoTop;

    // The press and the release, each run again on its own routine; made at the start so a flip makes no garbage.
    private PuzzleButtonMove? _press, _release;
    private Routine? _pressing, _releasing;

    protected override void Start()
    {
        _press = new PuzzleButtonMove(this, press: true);
        _release = new PuzzleButtonMove(this, press: false);
        _pressing = NewRoutine();
        _releasing = NewRoutine();
    }

    public void TurnButtonOn()
    {
        if (currentlyTriggering)
            return;
        isButtonOn = true;
        if (_press is not null && _pressing is { IsRunning: false })
            _pressing = StartRoutine(_pressing, _press.Arm());
        else
            StartRoutine(new PuzzleButtonMove(this, press: true));
        foreach (var block in _linkedBlocks)
            block.GetComponent<PuzzleBlock>()!.BringBlockDown();
    }

    public void TurnButtonOff()
    {
        if (currentlyTriggering)
            return;
        isButtonOn = false;
        if (_release is not null && _releasing is { IsRunning: false })
            _releasing = StartRoutine(_releasing, _release.Arm());
        else
            StartRoutine(new PuzzleButtonMove(this, press: false));
        foreach (var block in _linkedBlocks)
            block.GetComponent<PuzzleBlock>()!.BringBlockUp();
    }

    internal void SetDepth(float z)
    {
        if (_buttonMovingBit is null)
        {
            if (!_reportedNoMovingBit)
                Log.Warning("Floor button \"" + gameObject.name + "\" has no moving part: it works but does not go up or down");
            _reportedNoMovingBit = true;
            return;
        }
        var p = _buttonMovingBit.transform.position;
        _buttonMovingBit.transform.position = new Vector3(p.X, p.Y, z);
    }

    internal void ShowMaterial(Material? material)
    {
        if (material is null)
            return;
        if (_buttonMovingBitTop?.GetComponent<Renderer>() is { } r)
        {
            r.material = material;
        }
        else if (!_reportedNoTop)
        {
            Log.Warning("Floor button \"" + gameObject.name + "\" has no top with a renderer: it does not change colour");
            _reportedNoTop = true;
        }
    }
}
