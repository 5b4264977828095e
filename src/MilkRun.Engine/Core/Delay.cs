namespace MilkRun.Engine;

/// <summary>
/// A timed routine that waits a number of seconds of game time and then runs an action. <see cref="Arm"/> makes
/// it ready to run again, so a component that starts the same short wait over and over makes no garbage.
/// </summary>
public sealed class Delay(float delaySeconds, Action then) : IEnumerator<Wait>
{
    private int _step;

    /// <summary>Rewinds the routine to its start; pass the result to <see cref="Component.StartRoutine(Routine?, IEnumerator{Wait})"/>.</summary>
    public Delay Arm()
    {
        _step = 0;
        return this;
    }

    public Wait Current { get; private set; }

    object System.Collections.IEnumerator.Current => Current;

    public bool MoveNext()
    {
        switch (_step++)
        {
            case 0:
                Current = Wait.Seconds(delaySeconds);
                return true;
            case 1:
                then();
                return false;
            default:
                return false;
        }
    }

    public void Reset() => _step = 0;

    public void Dispose() { }
}
