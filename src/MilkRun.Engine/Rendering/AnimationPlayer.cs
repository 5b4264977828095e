namespace MilkRun.Engine.Rendering;

/// <summary>Plays named animation states of a character model; holds which state runs and since when.</summary>
public sealed class AnimationPlayer : Component
{
    /// <summary>The state playing now, or null before the first <see cref="Play"/>.</summary>
    public string? state { get; private set; }

    /// <summary>Game time at which <see cref="state"/> began, seconds.</summary>
    public double stateStartTime { get; private set; }

    /// <summary>How many times a state was started; lets a viewer see a restart of the same state.</summary>
    public int playCount { get; private set; }

    /// <summary>States started so far, oldest first (bounded); for tests and the development viewer.</summary>
    public IReadOnlyList<string> history => _history;

    private const int HistoryKept = 64;

    // Made full size at once, so the first plays of a level make no garbage.
    private readonly List<string> _history = new(HistoryKept);

    /// <summary>Plays a state from its start, even if it is the one already playing.</summary>
    public void Play(string stateName)
    {
        state = stateName;
        stateStartTime = Engine.Time.time;
        playCount++;
        if (_history.Count >= HistoryKept)
            _history.RemoveAt(0);
        _history.Add(stateName);
    }

    /// <summary>Seconds since the current state began.</summary>
    public float StateSeconds => (float)(Engine.Time.time - stateStartTime);
}
