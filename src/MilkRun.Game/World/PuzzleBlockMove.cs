using MilkRun.Engine;

namespace MilkRun.Game.World;

/// <summary>
/// A block's rise or fall as a timed routine that can be wound back and run again, so a block that a button moves
/// over and over makes no garbage. The steps are those of the iterator it stands for, in the same float arithmetic.
/// </summary>
internal sealed class PuzzleBlockMove(PuzzleBlock block, bool up) : IEnumerator<Wait>
{
    private int _step;
    private float _depth;

    public PuzzleBlockMove Arm()
    {
        _step = 0;
        return this;
    }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        if (_step == 0)
        {
            block.Log.Info(up ? "Moving Block Up" : "Moving block Down");
            _depth = up ? 0.4f : 0f;
        }
        else if (_step < 0)
            return false;
        // Rising steps at least once and goes on while the depth is not below 0; falling goes on while the depth,
        // compared in double precision, is at most 0.4.
        bool more = up ? _step == 0 || _depth >= 0 : (double)_depth <= 0.4;
        if (!more)
        {
            block.Log.Info(up ? "Block Finished Going Up" : "Block Finished Going Down");
            _step = -1;
            return false;
        }
        _step++;
        _depth = up ? _depth - PuzzleBlock.DepthStep : _depth + PuzzleBlock.DepthStep;
        block.SetDepth(_depth);
        Current = Wait.Seconds(PuzzleBlock.StepSeconds);
        return true;
    }

    public void Reset() => _step = 0;

    public void Dispose() { }
}
