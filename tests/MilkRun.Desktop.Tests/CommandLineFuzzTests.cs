/*
 * Tests how the program answers bad command lines, at two levels. Random word lists go straight to
 * ProgramOptions.Parse, which may only return or throw an OptionsException with a message. Options
 * that parse but name an unusable data folder are tried on the real program through
 * DesktopProcess, by its exit code and error output.
 */
namespace MilkRun.Desktop.Tests;

/// <summary>Whatever is typed on the command line gives options or a message for the user, never a crash.</summary>
public class CommandLineFuzzTests
{
    /// <summary>
    /// Real options are mixed with values at or past a limit, such as 2147483648, one more than an
    /// int holds, so an option can be followed by a bad value, another option or nothing.
    /// </summary>
    private static readonly string[] Words =
    [
        "--frames", "--screenshot", "--fixed-dt", "--data-dir", "--scene", "--export-audio", "--dev", "--mute", "--no-vsync",
        "--no-msaa", "--msaa", "--window", "--list-scenes", "--replay", "--verbose", "--help", "-h", "--", "-", "--frames=3", "--FRAMES",
        "", " ", "0", "1", "-1", "60", "2147483648", "99999999999999999999", "1e9", "NaN", "Infinity", "0.0166", "-0", "0x10",
        "720x1280", "199x200", "8192x8192", "8193x1", "x", "1x", "x1", "1x1x1", "Demo", "/tmp/a b.png", "C:\\x", "é", "\u00A0",
        "\uFEFF--dev", "🍼",
    ];

    [Fact]
    public void Twenty_thousand_random_command_lines_each_give_options_or_a_message()
    {
        // The fixed seed gives the same command lines on each run, so a failure can be repeated.
        var random = new Random(20261223);
        int accepted = 0, refused = 0;
        for (int i = 0; i < 20_000; i++)
        {
            // Next(6) gives 0 to 5 words, so the empty command line is tried too, and a word may
            // occur twice.
            var args = Enumerable.Range(0, random.Next(6)).Select(_ => Words[random.Next(Words.Length)]).ToArray();
            try
            {
                ProgramOptions.Parse(args);
                accepted++;
            }
            catch (OptionsException e)
            {
                Assert.False(string.IsNullOrWhiteSpace(e.Message));
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail("[" + string.Join(", ", args.Select(a => "\"" + a + "\"")) + "] failed with " + e);
            }
        }
        // Without this, a parser that accepted everything or refused everything would pass.
        Assert.True(accepted > 0 && refused > 0, $"{accepted} accepted, {refused} refused");
    }

    // Options that parse but cannot be used: the program says why in one line, exits with 1 and shows no stack.
    [Theory]
    [InlineData("a file")]
    [InlineData("below a file")]
    public void A_data_folder_that_cannot_be_made_is_one_clear_line_and_exit_code_1(string kind)
    {
        string file = Path.Combine(Path.GetTempPath(), "milkrun-not-a-folder-" + Guid.NewGuid().ToString("N"));
        File.WriteAllText(file, "");
        try
        {
            // One path is the file itself, the other a folder inside it; neither can be created as
            // a folder.
            string dataDir = kind == "a file" ? file : Path.Combine(file, "data");
            var result = DesktopProcess.Run(["--data-dir", dataDir, "--frames", "1", "--mute"], window: false);
            Assert.Equal(1, result.exitCode);
            Assert.Contains("MilkRun.Desktop: The data folder \"" + dataDir + "\" cannot be created: ", result.error);
            // "   at " is how each frame of a .NET stack trace begins.
            Assert.DoesNotContain("   at ", result.error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
