using MilkRun.Content.Solving;
using MilkRun.Game.Saves;

namespace MilkRun.Content.Tests.Solving;

/// <summary>Headless level runs load the static save data; each test leaves it as it found it.</summary>
public sealed class QuietSaves : IDisposable
{
    public QuietSaves()
    {
        SaveData.Host = null;
        QuietSaveData.EnsureHost();
    }

    public void Dispose()
    {
        FreshSaveData.Use(null);
    }
}
