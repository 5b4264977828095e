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

    /// <summary>The desktop program's own scenes beside the game's screens.</summary>
    public const string SHOWCASE = "Showcase", MODELS = "Models", STRESS = "Stress";

    /// <summary>Scene names the game gives its own scenes; a level file that takes one is refused.</summary>
    public static readonly IReadOnlyList<string> BuiltInScenes = [INTRO, LEVEL_SELECT, SHOWCASE, MODELS, STRESS];

    /// <summary>
    /// Reads every level file in <c>contentRoot/levels</c> and registers each under its scene name, then the intro
    /// and the level-select screen with a button for every level read. A file with mistakes registers nothing,
    /// nor does one whose scene name is already the registry's or a built-in scene's, nor do two files that give
    /// the same name; the mistakes are returned (file, line, column, sentence) for the caller to show.
    /// </summary>
    public static IReadOnlyList<LevelFileError> Register(SceneRegistry registry, string contentRoot)
    {
        var files = ReadLevels(contentRoot, registry.Names);
        var levels = new List<LevelFile>();
        foreach (var level in files.Select(f => f.Level).OfType<LevelFile>())
        {
            levels.Add(level);
            registry.Register(level.SceneName, scene => LevelBuilder.Build(scene, level));
        }
        registry.Register(INTRO, scene => IntroScreen.Build(scene));
        registry.Register(LEVEL_SELECT, scene => LevelSelectScreen.Build(scene, levels));
        registry.Register(OwnLevelsScreen.SCENE_NAME, scene => OwnLevelsScreen.Build(scene));
        return files.SelectMany(f => f.Errors).ToList();
    }

    /// <summary>
    /// Every level file of <c>contentRoot/levels</c> in name order, read as the game takes it: only regular files;
    /// a scene name among <paramref name="takenSceneNames"/> or <see cref="BuiltInScenes"/> is refused, and so is
    /// a name two files give (both: neither file may silently replace the other, whichever sorts first).
    /// </summary>
    public static IReadOnlyList<LevelFileRead> ReadLevels(string contentRoot, IEnumerable<string> takenSceneNames)
    {
        var folder = Path.Combine(contentRoot, LEVELS_FOLDER);
        if (!Directory.Exists(folder))
            return [];
        var taken = new HashSet<string>(takenSceneNames.Concat(BuiltInScenes), StringComparer.Ordinal);
        var files = new List<LevelFileRead>();
        foreach (var path in Directory.GetFiles(folder, "*" + LEVEL_EXTENSION).Order(StringComparer.Ordinal))
        {
            try
            {
                var level = LevelReader.ReadFile(path);
                files.Add(taken.Contains(level.SceneName)
                    ? Refused(path, level, $"The scene name \"{level.SceneName}\" belongs to one of the game's own scenes; give the level another.")
                    : new LevelFileRead(path, level, []));
            }
            catch (LevelFileException e)
            {
                files.Add(new LevelFileRead(path, null, e.Errors));
            }
        }
        var claims = files.Where(f => f.Level is not null).GroupBy(f => f.Level!.SceneName, StringComparer.Ordinal)
            .Where(g => g.Count() > 1).SelectMany(g => g).ToHashSet();
        for (int i = 0; i < files.Count; i++)
        {
            if (!claims.Contains(files[i]))
                continue;
            var level = files[i].Level!;
            var others = claims.Where(o => o != files[i] && o.Level!.SceneName == level.SceneName)
                .Select(o => $"{Path.GetFileName(o.File)} (line {o.Level!.SceneNameLine})");
            files[i] = Refused(files[i].File, level,
                $"The scene name \"{level.SceneName}\" is also given by {string.Join(", ", others)}; no file of that name is used until each has its own.");
        }
        return files;
    }

    private static LevelFileRead Refused(string path, LevelFile level, string message) =>
        new(path, null, [new LevelFileError(path, level.SceneNameLine, 1, message)]);
}
