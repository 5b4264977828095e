using BenchmarkDotNet.Attributes;
using MilkRun.Engine;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Benchmarks.Save;

/// <summary>
/// A save and a load of all three files with twenty levels, and the same work split into encoding, decoding and
/// the file operations alone. The baseline is the whole save plus load, so each ratio is its share of that.
/// Run with <c>dotnet run -c Release --project bench/MilkRun.Benchmarks -- --filter *SaveBenchmarks*</c>.
/// </summary>
[MemoryDiagnoser]
public class SaveBenchmarks
{
    private string _folder = "";
    private Dictionary<int, LevelData> _levels = new();
    private MilkData _milk = new();
    private Preferences _preferences = new();
    private byte[] _levelsFile = [], _milkFile = [], _preferencesFile = [];

    [GlobalSetup]
    public void Setup()
    {
        _folder = Directory.CreateTempSubdirectory("milkrun-bench-").FullName;
        SaveData.Host = new SaveHost(new DataFolder(_folder), new NullLog(), new ManualClock(new DateTime(2025, 6, 1, 9, 30, 0, DateTimeKind.Local)));
        for (int i = 0; i < 20; i++)
        {
            int level = (i * 7) % 20 + 1;
            _levels.Add(level, new LevelData { LevelName = "Level" + level, BestTime = 10f + i / 3f });
        }
        _milk = new MilkData { CurrentMilk = 42, MaxMilk = 100, lastMilkUpdate = new DateTime(2025, 6, 1, 9, 0, 0, DateTimeKind.Local) };
        _preferences = new Preferences { musicOn = false };
        SaveData.levels = _levels;
        SaveData.milkData = _milk;
        SaveData.preferences = _preferences;
        _levelsFile = SaveFileWriter.WriteLevels(_levels, _levels.Count);
        _milkFile = SaveFileWriter.WriteMilk(_milk);
        _preferencesFile = SaveFileWriter.WritePreferences(_preferences);
        SaveData.Save(); // so a load-only run finds the files
    }

    [GlobalCleanup]
    public void Cleanup() => Directory.Delete(_folder, recursive: true);

    [Benchmark(Baseline = true)]
    public void SaveAndLoad()
    {
        SaveData.Save();
        SaveData.Load();
    }

    [Benchmark]
    public void SaveOnly() => SaveData.Save();

    [Benchmark]
    public void LoadOnly() => SaveData.Load();

    [Benchmark]
    public int EncodeOnly() =>
        SaveFileWriter.WriteLevels(_levels, _levels.Count).Length + SaveFileWriter.WriteMilk(_milk).Length + SaveFileWriter.WritePreferences(_preferences).Length;

    [Benchmark]
    public int DecodeOnly() =>
        SaveFileReader.ReadLevels(_levelsFile).Levels.Count + (int)SaveFileReader.ReadMilk(_milkFile).CurrentMilk + (SaveFileReader.ReadPreferences(_preferencesFile).musicOn ? 1 : 0);

    /// <summary>Save's file work alone: three crash-safe replacements of already encoded files.</summary>
    [Benchmark]
    public void WriteFilesOnly()
    {
        AtomicFile.WriteAllBytes(_folder + SaveData.LEVELS_FILE, _levelsFile);
        AtomicFile.WriteAllBytes(_folder + SaveData.MILK_FILE, _milkFile);
        AtomicFile.WriteAllBytes(_folder + SaveData.PREFERENCES_FILE, _preferencesFile);
    }

    /// <summary>The same three writes without the temporary file and the syncs: what the crash safety costs.</summary>
    [Benchmark]
    public void WriteFilesUnsafely()
    {
        File.WriteAllBytes(_folder + SaveData.LEVELS_FILE, _levelsFile);
        File.WriteAllBytes(_folder + SaveData.MILK_FILE, _milkFile);
        File.WriteAllBytes(_folder + SaveData.PREFERENCES_FILE, _preferencesFile);
    }

    /// <summary>Load's file work alone: reading the three files' bytes.</summary>
    [Benchmark]
    public int ReadFilesOnly() =>
        File.ReadAllBytes(_folder + SaveData.LEVELS_FILE).Length + File.ReadAllBytes(_folder + SaveData.MILK_FILE).Length
        + File.ReadAllBytes(_folder + SaveData.PREFERENCES_FILE).Length;
}
