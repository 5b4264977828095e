using MilkRun.Engine;
using MilkRun.Engine.Rendering;

namespace MilkRun.Desktop.Scenes;

/// <summary>Plays one animation state when the object starts (for the built-in scenes).</summary>
public sealed class PlayOnStart : Component
{
    public string state { get; set; } = "";

    protected override void Start() => GetComponent<AnimationPlayer>()?.Play(state);
}
