namespace MilkRun.Game.World;

/// <summary>A route marker's rule for one square: a zombie arriving while heading <see cref="fromDirection"/> turns to <see cref="toDirection"/>.</summary>
public sealed class ZombieRedirect
{
    public string fromDirection;
    public string toDirection;

    public ZombieRedirect(string fromDirection, string toDirection)
    {
        this.fromDirection = fromDirection;
        this.toDirection = toDirection;
    }
}
