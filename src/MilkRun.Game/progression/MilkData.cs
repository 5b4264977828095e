namespace MilkRun.Game.Progression;

/// <summary>The saved milk energy record.</summary>
[Serializable]
public class MilkData
{
    /// <summary>Milk the player has now.</summary>
    public float CurrentMilk;

    /// <summary>Milk capacity.</summary>
    public float MaxMilk = 100;

    /// <summary>Local wall-clock time of the last recharge step.</summary>
    public DateTime lastMilkUpdate;
}
