using MilkRun.Content.Levels;
using MilkRun.Content.Screens;
using MilkRun.Engine;

namespace MilkRun.Content;

/// <summary>The scenes the game's content provides, by name.</summary>
public static class GameScenes
{
    /// <summary>The folder under the content root that holds one file per level.</summary>
    public const string LEVELS_FOLDER = "levels";

    /// <summary>The file extension of a level file.</summary>
    public const string LEVEL_EXTENSION = ".level";

    /// <summary>The first scene of the game.</summary>
    public const string INTRO = IntroScreen.SCENE_NAME;

    public const string LEVEL_SELECT = LevelSelectScreen.SCENE_NAME;

    /// <summary>
    /// Reads every level file in <c>contentRoot/levels</c> and registers each under its scene name, then the intro
    /// and the level-select screen with a button for every level read. A file with mistakes registers nothing;
    /// its mistakes are returned (file, line, column, sentence) for the caller to show.
    /// </summary>
    public static IReadOnlyList<LevelFileError> Register(SceneRegistry registry, string contentRoot)
    {
        var levels = new List<LevelFile>();
        var errors = RegisterLevels(registry, contentRoot, levels);
        registry.Register(INTRO, scene => IntroScreen.Build(scene));
        registry.Register(LEVEL_SELECT, scene => LevelSelectScreen.Build(scene, levels));
        return errors;
    }

    private static List<LevelFileError> RegisterLevels(SceneRegistry registry, string contentRoot, List<LevelFile> levels)
    {
        var errors = new List<LevelFileError>();
        var folder = Path.Combine(contentRoot, LEVELS_FOLDER);
        if (!Directory.Exists(folder))
            return errors;
        var owners = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var path in Directory.GetFiles(folder, "*" + LEVEL_EXTENSION).Order(StringComparer.Ordinal))
        {
            LevelFile level;
            try
            {
                level = LevelReader.ReadFile(path);
            }
            catch (LevelFileException e)
            {
                errors.AddRange(e.Errors);
                continue;
            }
            if (level.SceneName is INTRO or LEVEL_SELECT)
            {
                errors.Add(new LevelFileError(path, level.SceneNameLine, 1,
                    $"The scene name \"{level.SceneName}\" belongs to the game's own screen; give the level another."));
                continue;
            }
            if (owners.TryGetValue(level.SceneName, out var other))
            {
                errors.Add(new LevelFileError(path, level.SceneNameLine, 1,
                    $"The scene name \"{level.SceneName}\" is already used by {Path.GetFileName(other)}."));
                continue;
            }
            owners[level.SceneName] = path;
            levels.Add(level);
            registry.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
        }
        return errors;
    }
}
