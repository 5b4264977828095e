using MilkRun.Engine;
using MilkRun.Game.Controls;

namespace MilkRun.Game.LevelSelect;

/// <summary>A button that goes to another screen or starts a level without paying milk (a player's own levels, the editor).</summary>
public class SceneLinkButton : MobileButton
{
    /// <summary>The scene the button loads.</summary>
    public string _sceneName = "";

    /// <summary>Shown while the scene loads; none for a screen that loads at once.</summary>
    public SceneObject? _loadingScreen;

    public override void ActivateHeldDown() { }

    public override void ActivateButton()
    {
        Log.Info("Going to " + _sceneName);
        _loadingScreen?.SetActive(true);
        Engine.LoadScene(_sceneName);
    }
}
