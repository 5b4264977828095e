using MilkRun.Server.Storage;

namespace MilkRun.Server.SharedLevels;

/// <summary>Registers what shared levels need: their settings, storage, checker, publication limits and boards.</summary>
public static class SharedLevelServices
{
    public static void Add(WebApplicationBuilder builder)
    {
        builder.Services.Configure<SharedLevelOptions>(builder.Configuration.GetSection(SharedLevelOptions.SECTION));
        builder.Services.AddSingleton<SharedLevelRepository>();
        builder.Services.AddSingleton<SharedLevelChecker>();
        builder.Services.AddSingleton<PublishLimiter>();
        builder.Services.AddSingleton<SharedBoards>();
    }
}
