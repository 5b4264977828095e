using MilkRun.Server.Storage;

namespace MilkRun.Server.SharedLevels;

/// <summary>
/// The operator's command line: <c>hide level ID</c> (the id or the short id shown, 8 hex digits at least) or
/// <c>hide player ID</c>; what is hidden is gone from every list and board.
/// </summary>
public static class HideCommand
{
    public const string USAGE = "usage: hide level|player ID";

    /// <summary>Whether the arguments are this command.</summary>
    public static bool Matches(string[] args) => args.Length > 0 && args[0] == "hide";

    /// <summary>Whether the arguments name what to hide and its id.</summary>
    public static bool IsWellFormed(string[] args) => args.Length >= 3 && args[1] is "level" or "player";

    /// <returns>The process exit code: 0 hidden, 1 nothing found, 2 wrong arguments.</returns>
    public static async Task<int> RunAsync(WebApplication app, string[] args, TextWriter output)
    {
        if (!IsWellFormed(args))
        {
            output.WriteLine(USAGE);
            return 2;
        }
        var store = app.Services.GetRequiredService<SharedLevelRepository>();
        string id = args[2].Trim().ToLowerInvariant();
        if (args[1] == "level")
        {
            if (await store.HideLevelAsync(id, CancellationToken.None) is { } hidden)
            {
                output.WriteLine($"Level {hidden} is hidden.");
                return 0;
            }
            output.WriteLine($"No one shared level has an id starting {id} (give 8 hex digits at least).");
            return 1;
        }
        if (await store.HidePlayerAsync(args[2].Trim(), CancellationToken.None))
        {
            app.Services.GetRequiredService<BoardCache>().Forget();
            output.WriteLine($"Player {args[2].Trim()} is hidden, with their levels and times.");
            return 0;
        }
        output.WriteLine($"No player {args[2].Trim()} is known here.");
        return 1;
    }
}
