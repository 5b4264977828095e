using MilkRun.Content;
using MilkRun.Content.Levels;
using MilkRun.Engine;
using MilkRun.Game.Platform;
using MilkRun.Game.Saves;

namespace MilkRun.Desktop;

/// <summary>The seam to the game's content and save data, kept in one place.</summary>
public static class ContentScenes
{
    /// <summary>Registers every scene the content provides.</summary>
    public static void Register(SceneRegistry registry, string? contentRoot, ILog log)
    {
        if (contentRoot is null)
        {
            log.Warning("No content folder found; only the built-in scenes are available.");
            return;
        }
        // A level file with mistakes registers nothing; its mistakes are the designer's to read.
        foreach (var line in LevelErrorReport.Lines(GameScenes.Register(registry, contentRoot)))
            log.Error(line);
    }

    /// <summary>Points the game's save data at this run's data folder, log and clock.</summary>
    public static void ConnectSaveData(Engine.Engine engine) =>
        SaveData.Host = new SaveHost(engine.DataFolder, engine.Log, engine.Clock);

    /// <summary>
    /// Puts the content's deployment identifiers in use and gives the engine its game-services client: on the
    /// desktop one that is never signed in, until the program puts its local stand-ins in place.
    /// </summary>
    /// <returns>The deployment settings read, or null when there are none to read.</returns>
    public static DeploymentSettings? ConnectGameServices(Engine.Engine engine, string? contentRoot)
    {
        DeploymentSettings? settings = null;
        try
        {
            if (contentRoot is null)
                engine.Log.Error("No content folder found; the game-services identifiers are not set.");
            else
            {
                settings = DeploymentSettings.LoadFromContent(contentRoot);
                // The leaderboards named here are left out: their levels' reports are refused, never merged.
                foreach (var problem in settings.problems)
                    engine.Log.Error(problem);
                GPGSIds.Use(settings);
                AdvertIds.Use(settings.advertGameId);
            }
        }
        catch (DeploymentSettingsException e)
        {
            engine.Log.Error(e.Message);
        }
        engine.Services.Set<IGameServicesClient>(new NeverSignedInGameServicesClient(engine));
        return settings;
    }
}
