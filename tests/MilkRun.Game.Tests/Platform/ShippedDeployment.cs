using MilkRun.Game.Platform;

namespace MilkRun.Game.Tests.Platform;

/// <summary>The repository's deployment settings, put in use once; every test that reads the identifiers sees the same values.</summary>
public static class ShippedDeployment
{
    private static readonly Lazy<DeploymentSettings> Settings = new(() =>
    {
        var settings = DeploymentSettings.Load(FindFile());
        GPGSIds.Use(settings);
        return settings;
    });

    /// <summary>Puts the shipped identifiers in use and answers them.</summary>
    public static DeploymentSettings Use() => Settings.Value;

    public static string FindFile()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "content", DeploymentSettings.FILE_NAME);
            if (File.Exists(candidate))
                return candidate;
        }
        throw new FileNotFoundException("No content/" + DeploymentSettings.FILE_NAME + " above " + AppContext.BaseDirectory);
    }
}
