namespace MilkRun.Engine;

/// <summary>Runs the timed routines of one engine.</summary>
internal sealed class RoutineRunner(Engine engine)
{
    // Small tolerance so Wait.Seconds(0.2f) after four 0.05 s frames resumes in the fourth, whatever the float rounding.
    private const double TimeTolerance = 1e-6;

    private readonly List<Routine> _routines = new();
    private readonly List<Routine> _snapshot = new();

    public int Count => _routines.Count;

    /// <summary>Makes room for this many routines, so a level's routines starting and ending make no garbage.</summary>
    public void Reserve(int routines)
    {
        _routines.EnsureCapacity(routines);
        _snapshot.EnsureCapacity(routines);
    }

    public Routine Start(Component owner, IEnumerator<Wait> steps)
    {
        var routine = new Routine(owner, steps);
        _routines.Add(routine);
        Step(routine);
        return routine;
    }

    /// <summary>Runs a finished routine of the same owner again with new steps; its first step runs now.</summary>
    public Routine Restart(Routine routine, IEnumerator<Wait> steps)
    {
        routine.steps = steps;
        routine.IsRunning = true;
        if (!routine.listed)
        {
            routine.listed = true;
            _routines.Add(routine);
        }
        Step(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in _routines)
            if (r.Owner == owner)
                r.IsRunning = false;
    }

    /// <summary>Steps every routine whose wait is over; routines started during this pass wait for the next frame.</summary>
    public void RunDue()
    {
        _snapshot.Clear();
        _snapshot.AddRange(_routines);
        var now = engine.Time.time;
        var frame = engine.Time.frameCount;
        foreach (var r in _snapshot)
        {
            if (!r.IsRunning || !OwnerAlive(r))
            {
                r.IsRunning = false;
                continue;
            }
            if (frame < r.resumeFrame || now + TimeTolerance < r.resumeTime)
                continue;
            Step(r);
        }
        _routines.RemoveAll(Unlist);
    }

    /// <summary>Ends every routine of a scene that is going away.</summary>
    public void EndScene(Scene scene)
    {
        foreach (var r in _routines)
            if (r.Owner.gameObject.Scene == scene)
                r.IsRunning = false;
        _routines.RemoveAll(Unlist);
    }

    private static readonly Predicate<Routine> Unlist = static r =>
    {
        if (r.IsRunning)
            return false;
        r.listed = false;
        return true;
    };

    private static bool OwnerAlive(Routine r) => !r.Owner.gameObject.IsDestroyed && r.Owner.gameObject.Scene.IsLoaded;

    private void Step(Routine r)
    {
        bool more;
        try
        {
            more = r.steps.MoveNext();
        }
        catch (Exception e)
        {
            engine.ReportError(e);
            more = false;
        }
        if (!more || !r.IsRunning)
        {
            r.IsRunning = false;
            return;
        }
        var wait = r.steps.Current;
        var time = engine.Time;
        if (wait.IsFrame)
        {
            r.resumeFrame = time.frameCount + 1;
            r.resumeTime = 0;
        }
        else
        {
            // A wait begun in a frame counts from that frame's time.
            r.resumeFrame = time.frameCount + 1;
            r.resumeTime = time.time + wait.seconds;
        }
    }
}
