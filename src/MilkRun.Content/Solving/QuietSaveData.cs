using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Solving;

/// <summary>
/// A level's start loads the save files. Headless runs (the replay check, the search, many at once) load them
/// from an empty folder of their own and write their save lines nowhere, so no player's saves are touched.
/// </summary>
public static class QuietSaveData
{
    private static readonly object Gate = new();
    private static string? _folder;

    /// <summary>Points the save data at an empty scratch folder unless a host is already set.</summary>
    public static void EnsureHost()
    {
        lock (Gate)
        {
            if (SaveData.Host is not null)
                return;
            _folder ??= Directory.CreateTempSubdirectory("milkrun-check-").FullName;
            SaveData.Host = new SaveHost(new DataFolder(_folder), NullLog.Instance, SystemClock.Instance);
        }
    }

    private sealed class NullLog : ILog
    {
        public static readonly NullLog Instance = new();
        public void Info(string text) { }
        public void Warning(string text) { }
        public void Error(string text) { }
        public void DebugLine(System.Numerics.Vector3 from, System.Numerics.Vector3 to, Color color) { }
    }
}
