/*
 * Damages the text of the shipped settings file at random and checks that parsing either gives
 * consistent settings or throws the one expected exception. Mutate makes each variant from the
 * untouched seed, so edits do not build up from one round to the next. A second test covers paths
 * that exist but hold no usable settings.
 */
using MilkRun.Game.Platform;

namespace MilkRun.Game.Tests.Platform;

/// <summary>
/// The deployment settings file is read at start-up from the content folder, where anyone can edit it: every
/// edit must give complete settings or a message that names the file, never another kind of failure.
/// </summary>
public class DeploymentSettingsFuzzTests
{
    /// <summary>
    /// Fragments chosen to upset a JSON reader: loose punctuation, broken escapes, a lone
    /// surrogate, comments, deep nesting, and repeated or wrongly typed keys of the settings
    /// themselves.
    /// </summary>
    private static readonly string[] Tokens =
    [
        "{", "}", "[", "]", "\"", ",", ":", "null", "true", "0", "-0", "1e999", "\"\"", "\\", "\\u", "\\uD800", "\\u0000", "\\\"",
        "//", "/*", "*/", "\uFEFF", "\0", "\uD800", "é", new string('[', 70), new string('{', 70) + "\"a\":", "\"gameServices\": {}",
        "\"leaderboard_level_3\": \"x\",", "\"applicationId\": 5,",
    ];

    [Fact]
    public void Ten_thousand_edits_of_the_shipped_file_each_give_sound_settings_or_a_message_naming_the_file()
    {
        string seed = File.ReadAllText(ShippedDeployment.FindFile());
        // The fixed seed gives the same series of edits on each run, so a failing edit number can
        // be reproduced.
        var random = new Random(20261223);
        int read = 0, refused = 0;
        for (int i = 0; i < 10_000; i++)
        {
            string text = Mutate(seed, random);
            try
            {
                var settings = DeploymentSettings.Parse(text, "edited.json");
                // The text is passed as the failure message so that the offending edit is visible.
                Assert.True(settings.gameServicesApplicationId.Length > 0 && settings.advertGameId.Length > 0, text);
                // Every leaderboard has its own identifier, or is left out with a sentence naming it.
                Assert.All(DeploymentSettings.LeaderboardNames, name => Assert.True(
                    settings.leaderboards.ContainsKey(name) ^ settings.problems.Any(p => p.Contains($"\"{name}\"", StringComparison.Ordinal)), name + "\n" + text));
                Assert.All(settings.leaderboards.Values, id => Assert.False(string.IsNullOrWhiteSpace(id)));
                Assert.Equal(settings.leaderboards.Count, settings.leaderboards.Values.Distinct().Count());
                Assert.All(settings.problems, p => Assert.StartsWith("edited.json: ", p));
                read++;
            }
            catch (DeploymentSettingsException e)
            {
                Assert.StartsWith("edited.json: ", e.Message);
                refused++;
            }
            catch (Exception e)
            {
                Assert.Fail("edit " + i + " failed with " + e.GetType().Name + ": " + e.Message + "\n--- text ---\n" + text);
            }
        }
        // Without this check the test would still pass if every edit had the same outcome and one
        // branch were never tried.
        Assert.True(read > 0 && refused > 0, $"{read} read, {refused} refused: the edits should reach both outcomes");
    }

    [Fact]
    public void A_settings_path_that_is_a_folder_or_an_empty_file_is_reported_with_its_path()
    {
        var folder = Directory.CreateTempSubdirectory("milkrun-settings-").FullName;
        try
        {
            string asFolder = Path.Combine(folder, DeploymentSettings.FILE_NAME);
            // A folder at the file's path makes reading fail in the file system, not in the
            // parser; the error must still arrive as a settings exception.
            Directory.CreateDirectory(asFolder);
            Assert.StartsWith(asFolder + ": ", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Load(asFolder)).Message);

            string empty = Path.Combine(folder, "empty.json");
            File.WriteAllText(empty, "");
            Assert.StartsWith(empty + ": ", Assert.Throws<DeploymentSettingsException>(() => DeploymentSettings.Load(empty)).Message);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static string Mutate(string seed, Random random)
    {
        string text = seed;
        // Makes one to three edits. The position may equal the length, where inserting appends and
        // removing or replacing changes nothing; this also keeps an emptied text valid for the
        // next edit.
        for (int edits = 1 + random.Next(3); edits > 0; edits--)
        {
            int at = random.Next(text.Length + 1);
            text = random.Next(4) switch
            {
                0 => text[..at] + Tokens[random.Next(Tokens.Length)] + text[at..],
                1 => at < text.Length ? text.Remove(at, Math.Min(text.Length - at, 1 + random.Next(8))) : text,
                2 => text[..at],
                _ => at < text.Length ? text[..at] + Tokens[random.Next(Tokens.Length)] + text[(at + 1)..] : text,
            };
        }
        return text;
    }
}
