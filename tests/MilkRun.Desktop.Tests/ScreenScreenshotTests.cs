namespace MilkRun.Desktop.Tests;

/// <summary>The intro and the level select as the program draws them on its first frames.</summary>
public class ScreenScreenshotTests
{
    private static PngImage Shot(params string[] args)
    {
        var why = DesktopProcess.WhyNoWindow();
        Skip.If(why is not null, why);
        var data = Path.Combine(Path.GetTempPath(), $"milkrun-screens-{Guid.NewGuid():N}");
        var shot = Path.Combine(Path.GetTempPath(), $"milkrun-screens-{Guid.NewGuid():N}.png");
        try
        {
            var result = DesktopProcess.Run([.. args, "--frames", "10", "--fixed-dt", "0.05", "--mute", "--data-dir", data, "--screenshot", shot], window: true);
            Assert.True(result.exitCode == 0, result.output + result.error);
            return PngImage.Load(shot);
        }
        finally
        {
            File.Delete(shot);
            if (Directory.Exists(data))
                Directory.Delete(data, recursive: true);
        }
    }

    private static bool Orange((byte r, byte g, byte b) p) => p.r > 200 && p.g is > 130 and < 190 && p.b < 60;
    private static bool Blue((byte r, byte g, byte b) p) => p.b > 150 && p.r < 60;

    [SkippableFact]
    public void The_program_opens_on_the_intro_and_offers_play_after_a_failed_first_sign_in()
    {
        var image = Shot();
        // The play button in the middle, 42% of the height up from the bottom; the image's rows run from the top.
        var play = image[560, 720 - 302 + 12];
        Assert.True(Blue(play), $"blue play button expected, found {play}");
    }

    [SkippableFact]
    public void The_level_select_shows_free_milk_in_the_middle_for_a_player_not_signed_in()
    {
        var image = Shot("--scene", "LevelSelect");
        var freeMilk = image[700, 720 - 52];
        Assert.True(Orange(freeMilk), $"orange free-milk button expected, found {freeMilk}");
        Assert.False(Blue(image[900, 720 - 52]), "no leaderboard button while not signed in");
    }

    [SkippableFact]
    public void The_editor_opens_on_a_new_walled_level_with_the_baby_and_the_exit()
    {
        var image = Shot("--edit");
        // The new level's 9 by 7 squares are 56 pixels wide from (313, 175); its rows run from the top.
        bool Wall((byte r, byte g, byte b) p) => (p.r, p.g, p.b) == (92, 84, 110);
        Assert.True(Wall(image[313 + 28, 175 + 28]), $"a wall in the corner expected, found {image[341, 203]}");
        var baby = image[313 + 56 + 28, 175 + 3 * 56 + 28 - 20];
        Assert.True(Blue(baby) || baby.b > 200, $"the baby's start expected, found {baby}");
        var exit = image[313 + 7 * 56 + 10, 175 + 3 * 56 + 10];
        Assert.True(exit.g > 140 && exit.r < 40, $"the green exit expected, found {exit}");
    }
}
