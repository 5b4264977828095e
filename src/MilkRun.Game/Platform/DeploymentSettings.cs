using System.Text.Json;

namespace MilkRun.Game.Platform;

/// <summary>
/// The identifiers of the outside services for one deployment, read from the settings file that ships with the
/// content: the game-services application and its twenty leaderboards, and the game's advert identifier.
/// </summary>
public sealed class DeploymentSettings
{
    /// <summary>The settings file's name in the content folder.</summary>
    public const string FILE_NAME = "deployment.json";

    /// <summary>The leaderboard names the file must give, in the order the game-services console lists them.</summary>
    public static readonly IReadOnlyList<string> LeaderboardNames = BuildLeaderboardNames();

    public string gameServicesApplicationId { get; init; } = "";

    /// <summary>Leaderboard identifier by its constant's name ("leaderboard_level_4_best_times").</summary>
    public IReadOnlyDictionary<string, string> leaderboards { get; init; } = new Dictionary<string, string>();

    /// <summary>The game's identifier with the advert service.</summary>
    public string advertGameId { get; init; } = "";

    /// <summary>Reads the settings file of a content folder.</summary>
    /// <exception cref="DeploymentSettingsException">The file is missing, unreadable or incomplete.</exception>
    public static DeploymentSettings LoadFromContent(string contentRoot) => Load(Path.Combine(contentRoot, FILE_NAME));

    /// <exception cref="DeploymentSettingsException">The file is missing, unreadable or incomplete.</exception>
    public static DeploymentSettings Load(string path)
    {
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new DeploymentSettingsException($"{path}: the deployment settings can't be read: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <exception cref="DeploymentSettingsException">The text is not valid settings; the message names what is wrong.</exception>
    public static DeploymentSettings Parse(string json, string source = FILE_NAME)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new DeploymentSettingsException($"{source}: line {(e.LineNumber ?? 0) + 1}: {e.Message}");
        }
        catch (ArgumentException)
        {
            // Text that no file decodes to: half of a surrogate pair.
            throw new DeploymentSettingsException($"{source}: the text is not valid Unicode.");
        }
        try
        {
            return Read(document, source);
        }
        catch (InvalidOperationException)
        {
            // A name or text whose \u escapes give half of a surrogate pair cannot be read as text.
            throw new DeploymentSettingsException($"{source}: a \\u escape in a name or text is half of a surrogate pair.");
        }
    }

    private static DeploymentSettings Read(JsonDocument document, string source)
    {
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object
                || !root.TryGetProperty("gameServices", out var services) || services.ValueKind != JsonValueKind.Object)
                throw new DeploymentSettingsException($"{source}: a \"gameServices\" section is needed.");

            string applicationId = Text(services, "applicationId", source, "gameServices");
            if (!services.TryGetProperty("leaderboards", out var boards) || boards.ValueKind != JsonValueKind.Object)
                throw new DeploymentSettingsException($"{source}: \"gameServices\" needs a \"leaderboards\" section.");
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            var missing = new List<string>();
            foreach (var name in LeaderboardNames)
            {
                if (boards.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
                    && value.GetString() is { Length: > 0 } id)
                    ids[name] = id;
                else
                    missing.Add(name);
            }
            if (missing.Count > 0)
                throw new DeploymentSettingsException(
                    $"{source}: \"leaderboards\" lacks a text identifier for {string.Join(", ", missing)}.");
            if (!root.TryGetProperty("adverts", out var adverts) || adverts.ValueKind != JsonValueKind.Object)
                throw new DeploymentSettingsException($"{source}: an \"adverts\" section is needed.");
            string advertGameId = Text(adverts, "gameId", source, "adverts");
            return new DeploymentSettings { gameServicesApplicationId = applicationId, leaderboards = ids, advertGameId = advertGameId };
        }
    }

    private static string Text(JsonElement section, string name, string source, string sectionName)
    {
        if (section.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String
            && value.GetString() is { Length: > 0 } text)
            return text;
        throw new DeploymentSettingsException($"{source}: \"{sectionName}\" needs a text \"{name}\".");
    }

    private static string[] BuildLeaderboardNames()
    {
        var names = new List<string>();
        for (int level = 1; level <= 10; level++)
            names.Add("leaderboard_level_" + level);
        for (int level = 1; level <= 10; level++)
            names.Add("leaderboard_level_" + level + "_best_times");
        return names.ToArray();
    }
}
