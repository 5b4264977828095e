using MilkRun.Engine;
using MilkRun.Engine.UI;

namespace MilkRun.Content.Screens;

/// <summary>
/// The level of My levels that Publish acts on: the one the focus was last on (the keyboard's, or the pointer's as
/// it passes over), the first to begin with. Its line names the level, or says how publishing it went.
/// </summary>
public sealed class OwnLevelPicker : Component
{
    /// <summary>Said where the program has no way to publish at all.</summary>
    public const string NO_PUBLISHER = "Publishing needs the leaderboard server.";

    public readonly List<(SceneObject button, string file, string name)> _levels = new();

    /// <summary>The label that shows the line.</summary>
    public SceneObject? _line;

    public int picked { get; private set; }

    /// <summary>The last answer about publishing the picked level; null until it is asked.</summary>
    public string? answer { get; private set; }

    public string? PickedFile => picked < _levels.Count ? _levels[picked].file : null;

    protected override void Start() => Show();

    protected override void Update()
    {
        var focused = Scene.focus.focused?.gameObject;
        for (int i = 0; i < _levels.Count; i++)
            if (_levels[i].button == focused && i != picked)
            {
                picked = i;
                answer = null;
            }
        Show();
    }

    public void Publish()
    {
        if (PickedFile is not { } file)
            return;
        if (Engine.Services.Get<IOwnLevelPublisher>() is not { } publisher)
        {
            answer = NO_PUBLISHER;
            Show();
            return;
        }
        int asked = picked;
        publisher.Publish(file, line =>
        {
            // An answer about a level no longer picked would read as the picked one's.
            if (picked == asked)
                answer = line;
            Show();
        });
        Show();
    }

    private void Show()
    {
        if (_line?.GetComponent<UIText>() is not { } text || picked >= _levels.Count)
            return;
        text.text = answer ?? $"Publish shares \"{_levels[picked].name}\" with other players.";
    }
}
