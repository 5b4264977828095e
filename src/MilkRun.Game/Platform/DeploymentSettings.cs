using System.Text;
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

    /// <summary>Bytes: the file is a few kilobytes; a larger one than this is refused unread.</summary>
    public const int MAX_BYTES = 1 << 20;

    /// <summary>The leaderboard names the file must give, in the order the game-services console lists them.</summary>
    public static readonly IReadOnlyList<string> LeaderboardNames = BuildLeaderboardNames();

    public string gameServicesApplicationId { get; init; } = "";

    /// <summary>
    /// Leaderboard identifier by its constant's name ("leaderboard_level_4_best_times"): only the good ones. A
    /// leaderboard whose identifier is missing, empty or also another's is left out, so that nothing reports to it
    /// rather than two levels' times landing on one board.
    /// </summary>
    public IReadOnlyDictionary<string, string> leaderboards { get; init; } = new Dictionary<string, string>();

    /// <summary>One located sentence for each leaderboard left out of <see cref="leaderboards"/>, in the file's order of names.</summary>
    public IReadOnlyList<string> problems { get; init; } = [];

    /// <summary>The game's identifier with the advert service.</summary>
    public string advertGameId { get; init; } = "";

    /// <summary>
    /// The leaderboard server the game signs in to ("gameServices"."leaderboardServer"); empty for the local
    /// stand-in, which is the default.
    /// </summary>
    public string leaderboardServer { get; init; } = "";

    /// <summary>Reads the settings file of a content folder.</summary>
    /// <exception cref="DeploymentSettingsException">The file is missing, unreadable or lacks a section.</exception>
    public static DeploymentSettings LoadFromContent(string contentRoot) => Load(Path.Combine(contentRoot, FILE_NAME));

    /// <exception cref="DeploymentSettingsException">The file is missing, unreadable or lacks a section.</exception>
    public static DeploymentSettings Load(string path)
    {
        // Regular files only and a size bound first: a named pipe would hang the start, a huge file exhaust memory.
        var read = Files.GameFile.Read(path, MAX_BYTES);
        if (read.Bytes is not { } bytes || read.Outcome != Files.ReadOutcome.Read)
            throw new DeploymentSettingsException($"{path}: the deployment settings can't be read: "
                + (read.Outcome == Files.ReadOutcome.Missing ? "there is no such file." : read.Reason + "."));
        // As File.ReadAllText reads: the encoding a byte order mark names, else UTF-8.
        using var reader = new StreamReader(new MemoryStream(bytes), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return Parse(reader.ReadToEnd(), path);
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
            return Read(document, source, LeaderboardLines(json));
        }
        catch (InvalidOperationException)
        {
            // A name or text whose \u escapes give half of a surrogate pair cannot be read as text.
            throw new DeploymentSettingsException($"{source}: a \\u escape in a name or text is half of a surrogate pair.");
        }
    }

    private static DeploymentSettings Read(JsonDocument document, string source, (Dictionary<string, int> names, int section) lines)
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
            var given = new Dictionary<string, string>(StringComparer.Ordinal);
            var problems = new List<string>();
            string At(string name) => lines.names.TryGetValue(name, out var line) ? $"{source}: line {line}: " : $"{source}: ";
            foreach (var name in LeaderboardNames)
            {
                if (!boards.TryGetProperty(name, out var value))
                    problems.Add($"{source}: \"leaderboards\"{(lines.section > 0 ? $" (line {lines.section})" : "")} gives no identifier for \"{name}\"; {Unused(name)}.");
                else if (value.ValueKind != JsonValueKind.String)
                    problems.Add($"{At(name)}\"{name}\" is not a text identifier; {Unused(name)}.");
                else if (string.IsNullOrWhiteSpace(value.GetString()))
                    problems.Add($"{At(name)}\"{name}\" has an empty identifier; {Unused(name)}.");
                else
                    given[name] = value.GetString()!;
            }
            var ids = new Dictionary<string, string>(StringComparer.Ordinal);
            foreach (var (name, id) in given)
            {
                var others = given.Where(g => g.Key != name && g.Value == id).Select(g => g.Key).ToList();
                if (others.Count == 0)
                    ids[name] = id;
                else
                    problems.Add($"{At(name)}\"{name}\" has the identifier \"{id}\" of {string.Join(", ", others.Select(o => $"\"{o}\""))} too; {Unused(name)}.");
            }
            if (!root.TryGetProperty("adverts", out var adverts) || adverts.ValueKind != JsonValueKind.Object)
                throw new DeploymentSettingsException($"{source}: an \"adverts\" section is needed.");
            string advertGameId = Text(adverts, "gameId", source, "adverts");
            string server = "";
            if (services.TryGetProperty("leaderboardServer", out var address))
            {
                if (address.ValueKind == JsonValueKind.String)
                    server = address.GetString()!.Trim();
                else
                    problems.Add($"{source}: \"leaderboardServer\" is not a text address; the local leaderboards are used.");
            }
            return new DeploymentSettings
            {
                gameServicesApplicationId = applicationId, leaderboards = ids, problems = problems, advertGameId = advertGameId,
                leaderboardServer = server,
            };
        }
    }

    /// <summary>What leaving a leaderboard out means, for the message.</summary>
    private static string Unused(string name) =>
        name.EndsWith("_best_times", StringComparison.Ordinal)
            ? $"level {name["leaderboard_level_".Length..^"_best_times".Length]}'s times are not reported"
            : "that leaderboard is not used";

    /// <summary>
    /// The line of each name in "gameServices"."leaderboards", and of that section's own name, for the messages;
    /// what the reader can't place has no line (0 for the section).
    /// </summary>
    private static (Dictionary<string, int> names, int section) LeaderboardLines(string json)
    {
        var names = new Dictionary<string, int>(StringComparer.Ordinal);
        int section = 0;
        try
        {
            var bytes = Encoding.UTF8.GetBytes(json);
            int start = bytes.AsSpan().StartsWith(Encoding.UTF8.Preamble) ? Encoding.UTF8.Preamble.Length : 0;
            var reader = new Utf8JsonReader(bytes.AsSpan(start), new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
            // The property name each open object or array was given (null for the root and array items).
            var path = new List<string?>();
            string? property = null;
            while (reader.Read())
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        property = reader.GetString();
                        if (path is [null, "gameServices", "leaderboards"])
                            names[property!] = LineAt(bytes, start + (int)reader.TokenStartIndex);
                        else if (path is [null, "gameServices"] && property == "leaderboards")
                            section = LineAt(bytes, start + (int)reader.TokenStartIndex);
                        break;
                    case JsonTokenType.StartObject or JsonTokenType.StartArray:
                        path.Add(property);
                        property = null;
                        break;
                    case JsonTokenType.EndObject or JsonTokenType.EndArray:
                        path.RemoveAt(path.Count - 1);
                        break;
                    default:
                        property = null;
                        break;
                }
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or ArgumentException)
        {
            // The document reader has its own say about text that is not JSON; lines are only a help.
        }
        return (names, section);
    }

    private static int LineAt(byte[] bytes, int index) => 1 + bytes.AsSpan(0, index).Count((byte)'\n');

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
