namespace MilkRun.Game.LevelSelect;

/// <summary>A screen's controller that puts a <see cref="QuitConfirmation"/> over its buttons.</summary>
public interface IAsksBeforeQuitting
{
    /// <summary>Switches the screen's own buttons off while the question is up, and back as they were after.</summary>
    void SetScreenButtons(bool on);
}
