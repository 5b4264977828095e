using MilkRun.Game.Controls;

namespace MilkRun.Game.Frontend;

/// <summary>Leaves the level-select screen's error screen by loading that screen afresh.</summary>
public class ErrorButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton() => Engine.LoadScene(IntroScript.LEVEL_SELECT_SCENE);
}
