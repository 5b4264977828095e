/*
 * Checks how the default data folder is derived from the platform and its environment variables,
 * and that an explicitly given folder is created. DefaultPath receives the variable lookup and the
 * platform as arguments, so each platform's rule can be tested on any machine.
 */
namespace MilkRun.Engine.Tests;

public class DataFolderTests
{
    /// <summary>
    /// Columns: platform, HOME, XDG_DATA_HOME, LOCALAPPDATA, expected path. The Windows row builds
    /// its expectation with Path.Combine because the separator depends on the machine running the
    /// test.
    /// </summary>
    public static TheoryData<DataFolder.OSPlatform, string?, string?, string?, string> Cases => new()
    {
        { DataFolder.OSPlatform.Linux, "/home/ann", null, null, "/home/ann/.local/share/MilkRun" },
        { DataFolder.OSPlatform.Linux, "/home/ann", "/data/xdg", null, "/data/xdg/MilkRun" },
        // A relative XDG_DATA_HOME is invalid and ignored.
        { DataFolder.OSPlatform.Linux, "/home/ann", "relative", null, "/home/ann/.local/share/MilkRun" },
        { DataFolder.OSPlatform.MacOS, "/Users/ann", null, null, "/Users/ann/Library/Application Support/MilkRun" },
        { DataFolder.OSPlatform.Windows, null, null, @"C:\Users\ann\AppData\Local", Path.Combine(@"C:\Users\ann\AppData\Local", "MilkRun") },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_default_folder_follows_the_platform(DataFolder.OSPlatform os, string? home, string? xdg, string? localAppData, string expected)
    {
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_DATA_HOME"] = xdg, ["LOCALAPPDATA"] = localAppData };
        Assert.Equal(expected, DataFolder.DefaultPath(k => env.GetValueOrDefault(k), os));
    }

    [Fact]
    public void No_home_folder_is_a_clear_error()
    {
        var e = Assert.Throws<DataFolderUnavailableException>(() => DataFolder.DefaultPath(_ => null, DataFolder.OSPlatform.Linux));
        Assert.Contains("--data-dir", e.Message);
    }

    [Fact]
    public void An_override_is_created_when_missing()
    {
        // Two levels are missing here, so creation must be recursive; deleting the parent
        // afterwards removes both.
        var dir = Path.Combine(Path.GetTempPath(), "milkrun-df-" + Guid.NewGuid().ToString("N"), "nested");
        Assert.Equal(dir, new DataFolder(dir).Path);
        Assert.True(Directory.Exists(dir));
        Directory.Delete(Path.GetDirectoryName(dir)!, true);
    }
}
