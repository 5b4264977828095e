namespace MilkRun.Game.World;

/// <summary>One square of the level grid. The grid hands out the same record on every lookup, so changes stick.</summary>
public sealed class GameSquare
{
    public int x;
    public int y;

    /// <summary>Nothing may walk in: a wall or a raised block stands here.</summary>
    public bool isBlocked;

    /// <summary>Kept for level content; the exit works through its trigger.</summary>
    public bool isLevelExit;

    public FixedTrap? fixedTrap;
    public List<ZombieRedirect> zombieDirections = new();
    public string? defaultZombieDirection;

    public GameSquare(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public override string ToString() => $"({x}, {y})";
}
