namespace MilkRun.Desktop.Input;

/// <summary>What the player can bind keys to.</summary>
public enum BoundAction
{
    MoveUp,
    MoveDown,
    MoveLeft,
    MoveRight,
    Menu,
}
