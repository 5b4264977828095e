namespace MilkRun.Game.Platform;

/// <summary>
/// The identifiers the game-services console issued for this game: its application and its twenty leaderboards,
/// two per level (the plain ones are declared, only the best-times ones are reported to). The values come from
/// the deployment settings (<see cref="DeploymentSettings"/>); until those are in use every identifier is empty.
/// </summary>
public static class GPGSIds
{
    private static DeploymentSettings _settings = new();

    /// <summary>Makes a deployment's identifiers the ones the game uses.</summary>
    public static void Use(DeploymentSettings settings) => _settings = settings;

    /// <summary>Whether a deployment's identifiers are in use.</summary>
    public static bool IsConfigured => _settings.leaderboards.Count > 0;

    public static string application_id => _settings.gameServicesApplicationId;
    public static string leaderboard_level_1 => Id("leaderboard_level_1");
    public static string leaderboard_level_2 => Id("leaderboard_level_2");
    public static string leaderboard_level_3 => Id("leaderboard_level_3");
    public static string leaderboard_level_4 => Id("leaderboard_level_4");
    public static string leaderboard_level_5 => Id("leaderboard_level_5");
    public static string leaderboard_level_6 => Id("leaderboard_level_6");
    public static string leaderboard_level_7 => Id("leaderboard_level_7");
    public static string leaderboard_level_8 => Id("leaderboard_level_8");
    public static string leaderboard_level_9 => Id("leaderboard_level_9");
    public static string leaderboard_level_10 => Id("leaderboard_level_10");

    public static string leaderboard_level_1_best_times => Id("leaderboard_level_1_best_times");
    public static string leaderboard_level_2_best_times => Id("leaderboard_level_2_best_times");
    public static string leaderboard_level_3_best_times => Id("leaderboard_level_3_best_times");
    public static string leaderboard_level_4_best_times => Id("leaderboard_level_4_best_times");
    public static string leaderboard_level_5_best_times => Id("leaderboard_level_5_best_times");
    public static string leaderboard_level_6_best_times => Id("leaderboard_level_6_best_times");
    public static string leaderboard_level_7_best_times => Id("leaderboard_level_7_best_times");
    public static string leaderboard_level_8_best_times => Id("leaderboard_level_8_best_times");
    public static string leaderboard_level_9_best_times => Id("leaderboard_level_9_best_times");
    public static string leaderboard_level_10_best_times => Id("leaderboard_level_10_best_times");

    private static string Id(string name) => _settings.leaderboards.TryGetValue(name, out var id) ? id : "";
}
