using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests;

/// <summary>Puts the static save data back to how a run finds it: the given host (or none) and no records read.</summary>
internal static class FreshSaveData
{
    public static void Use(SaveHost? host)
    {
        SaveData.Host = host;
        SaveData.levels = new Dictionary<int, LevelData>();
        SaveData.milkData = null;
        SaveData.preferences = null;
    }
}
