using MilkRun.Engine;
using MilkRun.Game.Controls;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Sound;

/// <summary>The sound-effects switch: flips the effects preference and saves.</summary>
public class MenuEffectsButton : MobileButton, ISavedStateSwitch
{
    public SceneObject? _buttonOnImage;
    public SceneObject? _buttonOffImage;
    public bool isButtonOn;

    public override void ActivateHeldDown() { }

    protected override void Start()
    {
        base.Start();
        ShowSavedState();
    }

    /// <summary>Shows the saved preference; a popup calls it before it first shows the switch, so no frame draws both pictures.</summary>
    public void ShowSavedState()
    {
        isButtonOn = SaveData.preferences!.effectsOn;
        _buttonOnImage!.SetActive(isButtonOn);
        _buttonOffImage!.SetActive(!isButtonOn);
    }

    public override void ActivateButton()
    {
        isButtonOn = !isButtonOn;
        _buttonOnImage!.SetActive(isButtonOn);
        _buttonOffImage!.SetActive(!isButtonOn);
        SaveData.preferences!.effectsOn = isButtonOn;
        SaveData.Save();
    }
}
