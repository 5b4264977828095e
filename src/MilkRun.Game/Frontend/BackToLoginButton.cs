using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Frontend;

/// <summary>Closes the popup and gives the intro its main buttons back.</summary>
public class BackToLoginButton : MobileButton
{
    /// <summary>The popup that the start button opened.</summary>
    public SceneObject? _loginContinuePopup;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        _loginContinuePopup!.SetActive(false);
        var controller = _worldController!.GetComponent<MobileButtonController>()!;
        controller.EnableSet(ButtonSets.INTRO_MAIN);
        controller.DisableSet(ButtonSets.INTRO_LOGIN_POPUP);
    }
}
