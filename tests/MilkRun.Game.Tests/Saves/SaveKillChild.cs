using System.Diagnostics;
using MilkRun.Engine;
using MilkRun.Game.Saves;

namespace MilkRun.Game.Tests.Saves;

/// <summary>
/// A process that saves as fast as it can, for the test that kills it at random moments. Each save writes one
/// "generation" of the three records, numbered on from the one it finds on disk, and prints the number once
/// the save has returned, so the test knows which saves completed before the kill.
/// </summary>
internal static class SaveKillChild
{
    public const string Command = "save-loop";

    public static int Run(string folder)
    {
        SaveData.Host = new SaveHost(new DataFolder(folder), new Log(), SystemClock.Instance);
        SaveData.Load();
        int generation = SaveData.milkData is { } milk && File.Exists(folder + SaveData.MILK_FILE) ? SaveGeneration.OfMilk(milk) : 0;
        var output = Console.Out;
        while (true)
        {
            generation++;
            SaveGeneration.Apply(generation);
            SaveData.Save();
            output.WriteLine(generation);
            output.Flush();
        }
    }

    /// <summary>Starts the child on the folder, with its standard output to read.</summary>
    public static Process Start(string folder)
    {
        string host = Environment.ProcessPath is { } path && Path.GetFileNameWithoutExtension(path) == "dotnet" ? path : "dotnet";
        var start = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in new[] { "exec", typeof(SaveKillChild).Assembly.Location, Command, folder })
            start.ArgumentList.Add(arg);
        // Start-up is most of a cycle; the quick JIT keeps it short.
        start.Environment["DOTNET_TieredPGO"] = "0";
        return Process.Start(start)!;
    }
}

/// <summary>The records of save number N, and how to tell which N a file holds.</summary>
internal static class SaveGeneration
{
    private static readonly DateTime Epoch = new(2025, 1, 1, 0, 0, 0, DateTimeKind.Local);

    public static void Apply(int generation)
    {
        var levels = new Dictionary<int, LevelData>();
        for (int level = 1; level <= LevelCount(generation); level++)
            levels.Add(level, new LevelData { LevelName = "Level" + level + " of save " + generation, BestTime = level + 0.5f });
        SaveData.levels = levels;
        SaveData.milkData = new MilkData { CurrentMilk = generation, MaxMilk = 100, lastMilkUpdate = Epoch.AddSeconds(generation) };
        SaveData.preferences = new Preferences { musicOn = generation % 2 == 0, effectsOn = generation % 3 == 0 };
    }

    /// <summary>Between 1 and 40 levels, so the levels file changes size from one save to the next.</summary>
    private static int LevelCount(int generation) => 1 + generation % 40;

    /// <summary>The save number a levels file holds; throws when it is not one whole save's map.</summary>
    public static int OfLevels(Dictionary<int, LevelData> levels)
    {
        string first = levels.Values.First().LevelName!;
        int generation = int.Parse(first[(first.LastIndexOf(' ') + 1)..]);
        var expected = Enumerable.Range(1, LevelCount(generation)).Select(l => ((string?)("Level" + l + " of save " + generation), l + 0.5f));
        if (!levels.Select(e => (e.Value.LevelName, e.Value.BestTime)).SequenceEqual(expected) || !levels.Keys.SequenceEqual(Enumerable.Range(1, levels.Count)))
            throw new InvalidDataException("the levels file mixes saves: " + string.Join(", ", levels.Values.Select(l => l.LevelName)));
        return generation;
    }

    public static int OfMilk(MilkData milk)
    {
        int generation = (int)milk.CurrentMilk;
        if (milk.CurrentMilk != generation || milk.MaxMilk != 100 || milk.lastMilkUpdate != Epoch.AddSeconds(generation))
            throw new InvalidDataException("the milk file is no save's: " + milk.CurrentMilk + " " + milk.MaxMilk + " " + milk.lastMilkUpdate.Ticks);
        return generation;
    }

    public static bool PreferencesAre(Preferences preferences, int generation) =>
        preferences.musicOn == (generation % 2 == 0) && preferences.effectsOn == (generation % 3 == 0);
}
