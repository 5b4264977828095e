namespace MilkRun.Game.Controls;

/// <summary>
/// A switch on a popup that starts hidden: the popup asks it to show its saved state before it first shows it,
/// since until its own start step both of its pictures would be drawn.
/// </summary>
public interface ISavedStateSwitch
{
    void ShowSavedState();
}
