/// <summary>The saved milk energy record.</summary>
/// <remarks>Outside any namespace, like <see cref="LevelData"/>, so its class is named plainly in the files.</remarks>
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
