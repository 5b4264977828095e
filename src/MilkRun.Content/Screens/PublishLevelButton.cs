using MilkRun.Game.Controls;

namespace MilkRun.Content.Screens;

/// <summary>Publishes the level of My levels that is picked.</summary>
public sealed class PublishLevelButton : MobileButton
{
    public OwnLevelPicker? _picker;

    public override void ActivateButton() => _picker?.Publish();

    public override void ActivateHeldDown() { }
}
