using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Content.Recordings;

/// <summary>The level menu's ghost switch: races the ghost of the best run, or not; the setting is saved at once.</summary>
public class GhostButton : MobileButton, ISavedStateSwitch
{
    public SceneObject? _buttonOnImage;
    public SceneObject? _buttonOffImage;
    public bool isButtonOn;

    private GhostSetting? _setting;

    public override void ActivateHeldDown() { }

    protected override void Start()
    {
        base.Start();
        _setting = GhostSetting.For(Engine);
        Show(_setting.RaceGhost);
    }

    // Follows a change made elsewhere (a settings screen) without holding on to the setting's event past the scene.
    protected override void Update()
    {
        if (_setting is not null && _setting.RaceGhost != isButtonOn)
            Show(_setting.RaceGhost);
    }

    public void ShowSavedState() => Show(GhostSetting.For(Engine).RaceGhost);

    public override void ActivateButton()
    {
        var setting = _setting ?? GhostSetting.For(Engine);
        setting.RaceGhost = !setting.RaceGhost;
        Log.Info("Ghost " + (setting.RaceGhost ? "on" : "off"));
    }

    private void Show(bool on)
    {
        isButtonOn = on;
        _buttonOnImage?.SetActive(on);
        _buttonOffImage?.SetActive(!on);
    }
}
