/*
 * Exercises GameFile's writes, reads, permission changes, leftover cleanup and write-back against
 * real files on disk. xUnit builds a new instance for each test case, so each case gets two fresh
 * folders: one for the paths handed to GameFile, the other for link targets, where a write that
 * followed a link would show. GameFile carries state by path from one call to the next, so in the
 * tests on kept and remembered files the order of calls is part of what is checked.
 */
using MilkRun.Game.Files;

namespace MilkRun.Game.Tests.Files;

/// <summary>The write side of the one file helper: what a temporary file at the name, a secret and a kill leave.</summary>
public sealed class GameFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-gamefile-").FullName;
    private readonly string _elsewhere = Directory.CreateTempSubdirectory("milkrun-elsewhere-").FullName;

    public void Dispose()
    {
        Directory.Delete(_folder, recursive: true);
        Directory.Delete(_elsewhere, recursive: true);
    }

    private string In(string name) => Path.Combine(_folder, name);

    public static TheoryData<string> StaleTemps => new() { "leftover file", "link to a file elsewhere", "link to nothing" };

    [SkippableTheory]
    [MemberData(nameof(StaleTemps))]
    public void Whatever_stands_at_the_temporary_name_is_replaced_never_written_through(string stale)
    {
        Skip.If(OperatingSystem.IsWindows() && stale != "leftover file", "links need rights on Windows");
        string path = In("settings.json"), temp = path + GameFile.TEMP_SUFFIX, target = Path.Combine(_elsewhere, "victim");
        File.WriteAllText(target, "precious");
        // The texts must match StaleTemps; a new entry without its own case falls into the default
        // and gets a dangling link.
        switch (stale)
        {
            case "leftover file": File.WriteAllText(temp, "half a write"); break;
            case "link to a file elsewhere": File.CreateSymbolicLink(temp, target); break;
            default: File.CreateSymbolicLink(temp, Path.Combine(_elsewhere, "nothing")); break;
        }

        GameFile.Write(path, "new"u8);

        Assert.Equal("new", File.ReadAllText(path));
        // A rename moves a link as a link, so a write through the stale one would leave
        // settings.json pointing elsewhere.
        Assert.Null(new FileInfo(path).LinkTarget);
        Assert.Equal("precious", File.ReadAllText(target));
        // Opening a dangling link for writing can create its target, which the content check alone
        // would miss.
        Assert.False(File.Exists(Path.Combine(_elsewhere, "nothing")));
        Assert.Equal([path], Directory.GetFileSystemEntries(_folder));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void A_secret_is_owner_only_from_creation_even_over_a_file_readable_by_all()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        string path = In("online-profile.json");
        File.WriteAllText(path, "old");
        // Binary 110_100_100 is 0644: the owner reads and writes, everyone else reads. Carrying
        // this mode over to the new file would fail the check for 0600.
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);

        // No mode change follows the rename: what the file has is what its temporary file was made with.
        GameFile.Write(path, "token"u8, ownerOnly: true);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
    }

    [SkippableFact]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void An_older_file_readable_by_others_is_mended_and_a_link_is_left_alone()
    {
        Skip.If(OperatingSystem.IsWindows(), "Unix permissions");
        string path = In("online-profile.json"), link = In("linked.json"), target = Path.Combine(_elsewhere, "theirs.json");
        File.WriteAllText(path, "token");
        File.SetUnixFileMode(path, (UnixFileMode)0b110_100_100);
        File.WriteAllText(target, "x");
        File.SetUnixFileMode(target, (UnixFileMode)0b110_100_100);
        File.CreateSymbolicLink(link, target);

        // Tuple elements run left to right: the first call narrows 0644 to 0600 and answers true,
        // the second finds nothing to change and answers false.
        Assert.Equal((true, false), (GameFile.MakeOwnerOnly(path), GameFile.MakeOwnerOnly(path)));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        Assert.False(GameFile.MakeOwnerOnly(link));
        // Changing the mode through a link acts on its target, so the target must still be 0644.
        Assert.Equal((UnixFileMode)0b110_100_100, File.GetUnixFileMode(target));
    }

    [SkippableFact]
    public void Leftover_temporary_files_of_the_named_kind_are_removed_links_without_their_targets_and_folders_stay()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        string target = Path.Combine(_elsewhere, "victim");
        File.WriteAllText(target, "precious");
        File.WriteAllText(In("a.mrun.tmp"), "cut short");
        File.CreateSymbolicLink(In("b.mrun.tmp"), target);
        Directory.CreateDirectory(In("c.mrun.tmp"));
        File.WriteAllText(In("notes.tmp"), "someone else's");

        // The pattern names the final files, without the temporary suffix: "*.mrun" takes
        // a.mrun.tmp and passes over notes.tmp.
        var removed = GameFile.RemoveLeftoverTemps(_folder, "*.mrun");

        // Directory listings come in no fixed order, so both sides are compared in ordinal order.
        Assert.Equal([In("a.mrun.tmp"), In("b.mrun.tmp")], removed.Order(StringComparer.Ordinal));
        Assert.Equal(["c.mrun.tmp", "notes.tmp"], Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Equal("precious", File.ReadAllText(target));
    }

    [Fact]
    public void A_kept_file_is_refused_until_a_read_gets_through_and_its_trouble_is_new_only_once()
    {
        string path = In("settings.json");
        // A folder at the file's name makes the read fail the same way on each platform, without
        // touching permissions.
        Directory.CreateDirectory(path);

        var first = GameFile.Read(path, 100);
        var second = GameFile.Read(path, 100);
        Assert.Equal((ReadOutcome.NotAFile, true, false), (first.Outcome, first.IsNew, second.IsNew));
        Assert.Throws<KeptFileException>(() => GameFile.Write(path, "x"u8));

        Directory.Delete(path);
        File.WriteAllText(path, "back");
        // This read lifts the refusal; without it the write below would still throw.
        Assert.Equal(ReadOutcome.Read, GameFile.Read(path, 100).Outcome);
        GameFile.Write(path, "written"u8);
        Assert.Equal("written", File.ReadAllText(path));
    }

    [Fact]
    public void A_remembered_file_that_vanished_with_its_folder_is_written_back_and_one_the_game_moved_is_not()
    {
        string sub = In("recordings"), kept = Path.Combine(sub, "ghost.setting"), moved = In("settings.json");
        Directory.CreateDirectory(sub);
        GameFile.Write(kept, "on"u8, remember: true);
        File.WriteAllText(moved, "read");
        Assert.Equal("read"u8.ToArray(), GameFile.Read(moved, 100, remember: true).Bytes);
        File.Move(moved, moved + ".damaged-1");
        // The read above remembered this path, so without Forget the write-back would count the
        // renamed file as vanished and recreate it.
        GameFile.Forget(moved);
        Directory.Delete(sub, recursive: true);

        // The outcome still says Missing, while Bytes holds the content remembered from the write.
        var missing = GameFile.Read(kept, 100, remember: true);
        Assert.Equal((ReadOutcome.Missing, "on"), (missing.Outcome, System.Text.Encoding.UTF8.GetString(missing.Bytes!)));
        var written = GameFile.WriteBackVanished(_folder);

        // One pair per file written back, with null for no error; the deleted recordings folder
        // has to be recreated on the way.
        Assert.Equal([(kept, (Exception?)null)], written);
        Assert.Equal("on", File.ReadAllText(kept));
        Assert.False(File.Exists(moved));
    }

    [Fact]
    public void A_file_one_byte_over_the_bound_is_too_large_and_one_at_it_is_read()
    {
        string path = In("grows");
        // With 300 bytes, a bound of 299 refuses and 300 accepts, so the bound is inclusive.
        File.WriteAllBytes(path, new byte[300]);
        Assert.Equal(ReadOutcome.TooLarge, GameFile.Read(path, 299).Outcome);
        Assert.Equal(300, GameFile.Read(path, 300).Bytes!.Length);
    }
}
