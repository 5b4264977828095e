using MilkRun.Game.Controls;

namespace MilkRun.Content.Screens;

/// <summary>Opens the settings screen; where the host has none (a headless engine), it does nothing.</summary>
public sealed class SettingsButton : MobileButton
{
    public override void ActivateButton() => Engine.Services.Get<ISettingsScreen>()?.Open();

    public override void ActivateHeldDown() { }
}
