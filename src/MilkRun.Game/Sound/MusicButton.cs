using MilkRun.Engine;
using MilkRun.Engine.Audio;
using MilkRun.Game.Controls;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Sound;

/// <summary>The music switch: flips the music preference, stops or starts the screen's music at once, and saves.</summary>
public class MusicButton : MobileButton, ISavedStateSwitch
{
    public SceneObject? _buttonOnImage;
    public SceneObject? _buttonOffImage;
    public SceneObject? musicObject;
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
        isButtonOn = SaveData.preferences!.musicOn;
        _buttonOnImage!.SetActive(isButtonOn);
        _buttonOffImage!.SetActive(!isButtonOn);
    }

    public override void ActivateButton()
    {
        var music = musicObject!.GetComponent<AudioPlayer>()!;
        if (isButtonOn)
        {
            isButtonOn = false;
            _buttonOnImage!.SetActive(false);
            _buttonOffImage!.SetActive(true);
            SaveData.preferences!.musicOn = false;
            music.Stop();
        }
        else
        {
            isButtonOn = true;
            _buttonOnImage!.SetActive(true);
            _buttonOffImage!.SetActive(false);
            SaveData.preferences!.musicOn = true;
            music.Play();
        }
        SaveData.Save();
    }
}
