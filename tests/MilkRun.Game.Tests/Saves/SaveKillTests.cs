using System.Diagnostics;
using Xunit.Abstractions;
using MilkRun.Game.Saves;
using MilkRun.Game.Saves.SaveFormat;

namespace MilkRun.Game.Tests.Saves;

/// <summary>
/// A process killed in the middle of saving leaves every save file as it was before that save or as that save
/// wrote it: never damaged, never missing, never a mix.
/// </summary>
public sealed class SaveKillTests(ITestOutputHelper output) : IDisposable
{
    /// <summary>Set to a number of kills for the long run (200 is the documented one); CI runs a few dozen.</summary>
    private const string KillsVariable = "MILKRUN_SAVE_KILLS";

    private const int CiKills = 24;

    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-kill-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public async Task Every_kill_during_a_save_leaves_each_file_at_the_last_save_or_the_one_in_progress()
    {
        int kills = int.TryParse(Environment.GetEnvironmentVariable(KillsVariable), out int asked) && asked > 0 ? asked : CiKills;
        var random = new Random(20251223);
        int lastDone = 0;
        int inFlight = 0;
        var clock = Stopwatch.StartNew();

        for (int kill = 0; kill < kills; kill++)
        {
            using var child = SaveKillChild.Start(_folder);
            var firstSave = new TaskCompletionSource();
            int done = lastDone;
            var reader = Task.Run(() =>
            {
                for (string? line; (line = child.StandardOutput.ReadLine()) is not null;)
                {
                    done = int.Parse(line);
                    firstSave.TrySetResult();
                }
            });
            var errors = child.StandardError.ReadToEndAsync();

            if (await Task.WhenAny(firstSave.Task, Task.Delay(TimeSpan.FromSeconds(60))) != firstSave.Task)
                Assert.Fail("the child saved nothing within a minute: " + (child.HasExited ? await errors : "still running"));
            // A moment within the next few saves; most of the child's time is spent inside one.
            Thread.Sleep(random.Next(0, 12));
            Assert.False(child.HasExited, "the child stopped by itself: " + (child.HasExited ? await errors : ""));
            child.Kill();
            await child.WaitForExitAsync();
            await reader;

            var (fault, ahead) = Check(done);
            Assert.True(fault is null, "after kill " + kill + " (last completed save " + done + "): " + fault);
            if (ahead)
                inFlight++;
            Assert.True(done > lastDone, "the child's saves should go on from the files it found");
            lastDone = done;
        }

        output.WriteLine($"{kills} kills in {clock.Elapsed.TotalSeconds:0.0} s; {lastDone} saves completed; "
            + $"{inFlight} kills left a file from the save in progress beside the others");
    }

    /// <summary>
    /// What is wrong with the files after the kill, or null when each holds save <paramref name="done"/> or the
    /// next; and whether any holds the next (the save that was cut short).
    /// </summary>
    private (string? Fault, bool Ahead) Check(int done)
    {
        foreach (string name in Directory.GetFiles(_folder).Select(Path.GetFileName)!)
        {
            if (name!.Contains(SaveData.DAMAGED_SUFFIX, StringComparison.Ordinal))
                return ("a file was set aside as damaged: " + name, false);
        }
        try
        {
            int levels = SaveGeneration.OfLevels(SaveFileReader.ReadLevels(File.ReadAllBytes(_folder + SaveData.LEVELS_FILE)).Levels);
            int milk = SaveGeneration.OfMilk(SaveFileReader.ReadMilk(File.ReadAllBytes(_folder + SaveData.MILK_FILE)));
            var preferences = SaveFileReader.ReadPreferences(File.ReadAllBytes(_folder + SaveData.PREFERENCES_FILE));
            if (levels != done && levels != done + 1)
                return ("the levels file holds save " + levels, false);
            if (milk != done && milk != done + 1)
                return ("the milk file holds save " + milk, false);
            if (!SaveGeneration.PreferencesAre(preferences, done) && !SaveGeneration.PreferencesAre(preferences, done + 1))
                return ("the preferences file holds neither save's switches", false);
            return (null, levels > done || milk > done);
        }
        catch (Exception e) when (e is SaveFileDamagedException or IOException or InvalidDataException)
        {
            return (e.GetType().Name + ": " + e.Message, false);
        }
    }
}
