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

    public void TurnButtonOn()
    {
        if (currentlyTriggering)
            return;
        isButtonOn = true;
        StartRoutine(Press());
        foreach (var block in _linkedBlocks)
            block.GetComponent<PuzzleBlock>()!.BringBlockDown();
    }

    public void TurnButtonOff()
    {
        if (currentlyTriggering)
            return;
        isButtonOn = false;
        StartRoutine(Release());
        foreach (var block in _linkedBlocks)
            block.GetComponent<PuzzleBlock>()!.BringBlockUp();
    }

    private IEnumerable<Wait> Press()
    {
        currentlyTriggering = true;
        Log.Info("Moving Button Down");
        float d = 0f;
        while ((double)d <= 0.15)
        {
            d += DepthStep;
            SetDepth(d);
            yield return Wait.Seconds(StepSeconds);
        }
        ShowMaterial(_offMaterial);
        Log.Info("Button Finished Going Down");
        currentlyTriggering = false;
    }

    private IEnumerable<Wait> Release()
    {
        currentlyTriggering = true;
        Log.Info("Moving Button Up");
        float d = 0.13f;
        SetDepth(d);
        yield return Wait.Seconds(StepSeconds);
        while (d >= 0)
        {
            d -= DepthStep;
            SetDepth(d);
            yield return Wait.Seconds(StepSeconds);
        }
        ShowMaterial(_onMaterial);
        Log.Info("Button Finished Going Up");
        currentlyTriggering = false;
    }

    private void SetDepth(float z)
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

    private void ShowMaterial(Material? material)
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
