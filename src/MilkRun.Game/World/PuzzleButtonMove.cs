using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>
/// A floor button's press or release as a timed routine that can be wound back and run again, so a button pressed
/// over and over makes no garbage. The steps are those of the iterator it stands for, in the same float arithmetic.
/// </summary>
internal sealed class PuzzleButtonMove(PuzzleToggleButton button, bool press) : IEnumerator<Wait>
{
    private int _step;
    private float _depth;

    public PuzzleButtonMove Arm()
    {
        _step = 0;
        return this;
    }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_step < 0)
            return false;
        if (_step == 0)
        {
            button.currentlyTriggering = true;
            button.Log.Info(press ? "Moving Button Down" : "Moving Button Up");
            _depth = press ? 0f : 0.13f;
            if (!press)
            {
                // The release first sets the button just below the top, then steps it up.
                button.SetDepth(_depth);
                _step = 1;
                Current = Wait.Seconds(PuzzleToggleButton.StepSeconds);
                return true;
            }
        }
        // Pressing goes on while the depth, compared in double precision, is at most 0.15; releasing while it is not below 0.
        bool more = press ? (double)_depth <= 0.15 : _depth >= 0;
        if (!more)
        {
            button.ShowMaterial(press ? button._offMaterial : button._onMaterial);
            button.Log.Info(press ? "Button Finished Going Down" : "Button Finished Going Up");
            button.currentlyTriggering = false;
            _step = -1;
            return false;
        }
        _step++;
        _depth = press ? _depth + PuzzleToggleButton.DepthStep : _depth - PuzzleToggleButton.DepthStep;
        button.SetDepth(_depth);
        Current = Wait.Seconds(PuzzleToggleButton.StepSeconds);
        return true;
    }

    public void Reset() => _step = 0;

    public void Dispose() { }
}
