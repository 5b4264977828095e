using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Frontend;

/// <summary>Goes on to the level-select screen without signing in.</summary>
public class ContinueLoginButton : MobileButton
{
    public SceneObject? _loadingScreen;

    /// <summary>The popup that the start button opened.</summary>
    public SceneObject? _loginContinuePopup;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        _loginContinuePopup!.SetActive(false);
        _loadingScreen!.SetActive(true);
        Engine.LoadScene(IntroScript.LEVEL_SELECT_SCENE);
    }
}
