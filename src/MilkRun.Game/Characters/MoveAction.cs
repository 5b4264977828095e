namespace MilkRun.Game.Characters;

/// <summary>One queued one-square move.</summary>
public sealed class MoveAction
{
    public string moveDirection;

    /// <summary>Distance still to cover, in squares.</summary>
    public float actionRemaining = 1.0f;

    public bool hasActionStarted;

    public MoveAction(string moveDirection) => this.moveDirection = moveDirection;
}
