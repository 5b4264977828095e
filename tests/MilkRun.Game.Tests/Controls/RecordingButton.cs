using MilkRun.Game.Controls;

namespace MilkRun.Game.Tests.Controls;

/// <summary>A screen button that records its actions into a list it may share with other buttons.</summary>
public sealed class RecordingButton : MobileButton
{
    public List<string> calls = new();
    public Action? onActivate;

    public override void ActivateButton()
    {
        calls.Add(_buttonName + ":activate");
        onActivate?.Invoke();
    }

    public override void ActivateHeldDown() => calls.Add(_buttonName + ":held");
}
