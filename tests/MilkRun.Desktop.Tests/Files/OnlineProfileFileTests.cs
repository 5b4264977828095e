/*
 * Checks what OnlineProfile does when its file vanishes or can't be read. Both tests point a
 * profile at a file in a temporary folder, call Save and Find as a sign-up would, then look at the
 * disk and the log. The first deletes the file in mid-run and reads the result back through a
 * second OnlineProfile. The second puts an unreadable link in the file's place and checks that the
 * link is still there afterwards.
 */
using MilkRun.Desktop.Online;
using MilkRun.Engine;

namespace MilkRun.Desktop.Tests.Files;

/// <summary>The profile holds tokens that can't be had again: neither a vanished nor an unreadable one may lose them.</summary>
public sealed class OnlineProfileFileTests : IDisposable
{
    private static readonly Uri Other = new("http://other-server.example"), Here = new("http://127.0.0.1:9");

    private readonly string _folder = Directory.CreateTempSubdirectory("milkrun-profile-").FullName;
    private readonly Log _log = new();

    public void Dispose()
    {
        if (Directory.Exists(_folder))
            Directory.Delete(_folder, recursive: true);
    }

    private string PathOfProfile => Path.Combine(_folder, "data", OnlineProfile.FILE_NAME);

    [Fact]
    public void A_profile_gone_with_its_folder_keeps_the_accounts_read_and_the_next_sign_up_writes_them_all()
    {
        var profile = new OnlineProfile(PathOfProfile);
        profile.Save(Other, new ServerAccount("p1", "Ann", "first-token"), _log);
        Assert.NotNull(profile.Find(Other, _log));
        // This takes the "data" folder as well as the file, so the next Save has to make the
        // folder again and write Ann's account from memory beside Bo's.
        Directory.Delete(Path.GetDirectoryName(PathOfProfile)!, recursive: true);

        profile.Save(Here, new ServerAccount("p2", "Bo", "second-token"), _log);
        profile.Find(Here, _log);

        // A new instance has nothing in memory, so both tokens must come from the file.
        var again = new OnlineProfile(PathOfProfile);
        Assert.Equal(("first-token", "second-token"), (again.Find(Other, _log)!.token, again.Find(Here, _log)!.token));
        Assert.Single(_log.Lines, l => l.Text.Contains("has gone since this run read or wrote it", StringComparison.Ordinal));
    }

    [SkippableFact]
    public void An_unreadable_profile_is_not_written_over_by_a_sign_up_and_is_reported_once()
    {
        Skip.If(OperatingSystem.IsWindows(), "links need rights on Windows");
        Directory.CreateDirectory(Path.GetDirectoryName(PathOfProfile)!);
        // A file even root can't read (an I/O error), standing for one of another owner or mode 000.
        File.CreateSymbolicLink(PathOfProfile, "/proc/self/mem");
        var profile = new OnlineProfile(PathOfProfile);

        Assert.Null(profile.Find(Other, _log));
        profile.Save(Here, new ServerAccount("p2", "Bo", "second-token"), _log);
        Assert.Null(profile.Find(Here, _log));

        // A save that wrote a new file and moved it into place would have replaced the link with a
        // regular file.
        Assert.Equal("/proc/self/mem", new FileInfo(PathOfProfile).LinkTarget);
        Assert.False(File.Exists(PathOfProfile + ".tmp"));
        // Two finds and a save met the unreadable file, yet one line is allowed.
        Assert.Single(_log.Lines, l => l.Text.Contains("can't be read", StringComparison.Ordinal));
        Assert.Single(_log.Lines, l => l.Text.Contains("can't be written", StringComparison.Ordinal));
        Assert.DoesNotContain(_log.Lines, l => l.Text.Contains("second-token", StringComparison.Ordinal));
    }
}
