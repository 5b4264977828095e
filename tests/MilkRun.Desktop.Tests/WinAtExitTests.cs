namespace MilkRun.Desktop.Tests;

/// <summary>The program ending while a won level's popup is up keeps the record, as the popup's button would.</summary>
public class WinAtExitTests
{
    [SkippableFact]
    public void A_won_level_still_on_screen_when_the_frames_run_out_is_saved_and_the_next_run_shows_its_time()
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-win-{Guid.NewGuid():N}");
        try
        {
            // Level 1's solution wins after about 17 seconds of game time; the popup is then left up. (The Demo is
            // numbered outside the level-select screen's levels, so its record would show nowhere.)
            var won = DesktopProcess.Run(["--scene", "Level1", "--replay", "--frames", "420", "--fixed-dt", "0.05", "--mute",
                "--no-msaa", "--verbose", "--data-dir", data], window: true);
            Assert.True(won.exitCode == 0, won.output + won.error);
            var lines = won.output.Split('\n').Select(l => l.TrimEnd('\r')).ToList();
            int victory = lines.FindIndex(l => l.Contains("Game over - Victory level 1"));
            int saved = lines.FindIndex(l => l.Contains("Saving the shown result before the program ends"));
            Assert.True(victory >= 0 && saved > victory, won.output);
            Assert.Contains(lines, l => l.Contains("First Complete, Saving score 1"));

            var next = DesktopProcess.Run(["--scene", "LevelSelect", "--frames", "3", "--mute", "--no-msaa", "--verbose", "--data-dir", data], window: true);
            Assert.True(next.exitCode == 0, next.output + next.error);
            Assert.Contains("high Score for 1 is ", next.output);
        }
        finally
        {
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }
}
