/*
 * Hands a tap to the intro controller's sign-in; a held press does nothing.
 */
using MilkRun.Game.Controls;

namespace MilkRun.Game.Frontend;

/// <summary>Starts an interactive sign-in.</summary>
public class LoginButton : MobileButton
{
    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Login Button Clicked");
        // Throws unless _worldController is set and carries an IntroScript.
        _worldController!.GetComponent<IntroScript>()!.SignIn();
    }
}
