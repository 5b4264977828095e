using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.Frontend;

/// <summary>Quits the application. A UI click quits even while the button is inactive.</summary>
public class ExitFullButton : MobileButton
{
    protected override void Start()
    {
        base.Start();
        // Ungated, beside the gated binding of the base: an active button runs twice on one click.
        GetComponent<UIClick>()?.AddListener(_ => ActivateButton());
    }

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Exit Application");
        Engine.Quit();
    }
}
