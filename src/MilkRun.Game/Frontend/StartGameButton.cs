using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.Platform;

namespace MilkRun.Game.Frontend;

/// <summary>Leads a signed-in player to the level-select screen; asks one who is not whether to go on without.</summary>
public class StartGameButton : MobileButton
{
    /// <summary>The popup for a player who is not signed in.</summary>
    public SceneObject? _noLoginPopup;

    public SceneObject? _loadingScreen;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        if (Engine.GameServicesClient().IsAuthenticated())
        {
            _loadingScreen!.SetActive(true);
            Log.Info("To to Level Select");
            Engine.LoadScene(IntroScript.LEVEL_SELECT_SCENE);
            return;
        }
        _noLoginPopup!.SetActive(true);
        var controller = _worldController!.GetComponent<MobileButtonController>()!;
        controller.DisableSet(ButtonSets.INTRO_MAIN);
        controller.EnableSet(ButtonSets.INTRO_LOGIN_POPUP);
    }
}
