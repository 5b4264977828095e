using MilkRun.Engine;
using MilkRun.Engine.UI;
using MilkRun.Game.Controls;

namespace MilkRun.Game.LevelSelect;

/// <summary>
/// The question before the game quits from the keyboard (Escape or the pad's back button) on the intro and the
/// level select: quit, or stay. While it is up the screen's buttons are off, so a touch on it never reaches a
/// button under it.
/// </summary>
public class QuitConfirmation : Component
{
    /// <summary>Carries the screen's controller, an <see cref="IAsksBeforeQuitting"/>.</summary>
    public SceneObject? _screenController;

    public UIClick? _quitButton;
    public UIClick? _stayButton;

    /// <summary>Whether the question is up.</summary>
    public bool isOpen => gameObject.activeInHierarchy;

    /// <summary>The frame the question last closed in: the key that closed it means nothing more in that frame.</summary>
    public long closedInFrame { get; private set; } = -1;

    /// <summary>Binds the two buttons; done by the screen's builder, since the popup starts hidden.</summary>
    public void Bind()
    {
        _quitButton!.AddListener(_ => Quit());
        _stayButton!.AddListener(_ => Close());
        if (GetComponent<UIModal>() is { } modal)
            modal.backButton = _stayButton;
    }

    public void Open()
    {
        if (isOpen)
            return;
        Controller()?.SetScreenButtons(false);
        gameObject.SetActive(true);
        // Staying is the safe answer to a key pressed once too often.
        Scene.focus.Request(_stayButton!);
    }

    public void Close()
    {
        if (!isOpen)
            return;
        gameObject.SetActive(false);
        closedInFrame = Time.frameCount;
        Controller()?.SetScreenButtons(true);
    }

    private void Quit()
    {
        Log.Info("Exit Application");
        Engine.Quit();
    }

    private IAsksBeforeQuitting? Controller() => _screenController?.GetComponent<MobileButtonController>() as IAsksBeforeQuitting;
}
